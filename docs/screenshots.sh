#!/usr/bin/env bash
# Regenerates the README's pictures in docs/ with the game's own --screenshot, each in a virtual screen of
# 1280x720 with a fresh profile under /tmp, adverts kept out (SKIRMISH_AD_FAIL=1) and a fixed seed.
#
#   docs/screenshots.sh            every picture
#   docs/screenshots.sh menu match only those (menu, match, scoreboard, loadout, online)
#
# Needs xvfb-run and xauth; the loadout and online pictures also need xdotool (a click on LOADOUT, Tab held); ImageMagick's convert,
# when present, strips the files down. The online picture (two players in a room on a built-in server of this
# machine) is skipped, saying so, in a build without --room and --server.
set -uo pipefail
cd "$(dirname "$0")/.."

size=1280x720
work="$(mktemp -d /tmp/skirmish-shots.XXXXXX)"
trap 'rm -rf "$work"' EXIT

command -v xvfb-run >/dev/null 2>&1 || { echo "screenshots: xvfb-run is missing (apt-get install -y xvfb xauth)" >&2; exit 1; }
dotnet build -c Release src/Skirmish.Game -o "$work/bin" -v q -nologo >"$work/build.log" 2>&1 \
    || { cat "$work/build.log" >&2; echo "screenshots: the game did not build" >&2; exit 1; }
game=(dotnet "$work/bin/Skirmish.dll")

# A profile that has seen the welcome card and has a name, so the menu shows itself as a returning player's.
profile() {
    local dir="$work/profile-$1"
    mkdir -p "$dir"
    printf '{"format":1,"values":{"region":{"text":"EU"},"player_name":{"text":"%s"}}}\n' "${2:-Ranger}" >"$dir/profile.json"
    echo "$dir/profile.json"
}

# shot NAME FRAME ARGS...: the window's frame FRAME written to docs/NAME.png.
shot() {
    local name="$1" frame="$2"
    shift 2
    local out="$work/$name.png"
    SKIRMISH_AD_FAIL=1 xvfb-run -a -s "-screen 0 ${size}x24" "${game[@]}" --window-size "$size" --seed 7 \
        --profile "$(profile "$name")" --screenshot "$out" --at-frame "$frame" "$@" >"$work/$name.log" 2>&1
    keep "$name" "$out"
}

# acted NAME FRAME DELAY ACTION ARGS...: like shot, with real X input from outside: DELAY seconds after the window
# opens, ACTION runs (a shell line of xdotool calls, $window set to the game's window).
acted() {
    local name="$1" frame="$2" delay="$3" action="$4"
    shift 4
    command -v xdotool >/dev/null 2>&1 || { echo "skipped $name: xdotool is missing"; return 0; }
    local out="$work/$name.png" script="$work/$name.sh"
    cat >"$script" <<EOF
"\$@" &
pid=\$!
for _ in \$(seq 1 120); do
    window=\$(xdotool search --name Skirmish 2>/dev/null | head -n 1)
    [ -n "\$window" ] && break
    sleep 0.5
done
# The screenshot frame is far enough off that a slow machine only takes it later, never before the action.
sleep $delay
[ -n "\$window" ] && { $action; }
wait \$pid
EOF
    SKIRMISH_AD_FAIL=1 xvfb-run -a -s "-screen 0 ${size}x24" bash "$script" "${game[@]}" --window-size "$size" --seed 7 \
        --profile "$(profile "$name")" --screenshot "$out" --at-frame "$frame" "$@" >"$work/$name.log" 2>&1
    keep "$name" "$out"
}

# A click at window point (X, Y): press and release a few frames apart, as the game reads the button once a frame.
click() { echo "xdotool mousemove --window \$window $1 $2; sleep 0.2; xdotool mousedown 1; sleep 0.15; xdotool mouseup 1"; }

keep() {
    local name="$1" out="$2"
    if [ ! -s "$out" ]; then
        echo "failed $name: no picture (log: $(tail -n 3 "$work/$name.log" | tr '\n' ' '))" >&2
        failed=1
        return
    fi
    if command -v convert >/dev/null 2>&1; then convert "$out" -strip -define png:compression-level=9 "docs/$name.png"
    else cp "$out" "docs/$name.png"; fi
    echo "wrote docs/$name.png ($(($(stat -c %s "docs/$name.png") / 1024)) KB)"
}

wanted() { [ ${#selection[@]} -eq 0 ] || [[ " ${selection[*]} " == *" $1 "* ]]; }
selection=("$@")
failed=0

if wanted menu; then shot menu 300; fi
if wanted match; then shot match 300 --offline --map 2 --skill 1 --stage hipfire; fi
if wanted scoreboard; then shot scoreboard 300 --offline --map 1 --skill 1 --stage scoreboard; fi
# LOADOUT is the menu's bottom button, at (663, 664) in a 1280x720 window.
if wanted loadout; then acted loadout 900 4 "$(click 663 664)"; fi
if wanted online; then
    usage="$("${game[@]}" --help 2>/dev/null)"
    if grep -q -- "--room" <<<"$usage" && grep -q -- "--server" <<<"$usage"; then
        # A second player, headless, in the same room on a built-in server of a free port of this machine (never the
        # default 5056, which a game already running here may hold). It opens the room; the window joins it.
        port=$((20000 + RANDOM % 20000))
        autopilot=()
        grep -q -- "--autopilot" <<<"$usage" && autopilot=(--autopilot)
        "${game[@]}" --headless --frames 3600 --seed 8 --profile "$(profile online-peer Scout)" --server "127.0.0.1:$port" \
            --room "docs,pictures" --map 1 "${autopilot[@]}" >"$work/online-peer.log" 2>&1 &
        peer=$!
        sleep 4
        # Tab held once the match runs: the scoreboard lists both players.
        acted online 900 10 "xdotool keydown Tab" --server "127.0.0.1:$port" --room "docs,pictures" --map 1 "${autopilot[@]}"
        kill "$peer" 2>/dev/null
        wait "$peer" 2>/dev/null
    else echo "skipped online: this build has no --room and --server flags"; fi
fi
exit "$failed"
