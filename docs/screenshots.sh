#!/usr/bin/env bash
# Regenerates the README's pictures in docs/ with the game's own --screenshot, each in a virtual screen of
# 1280x720 with a fresh profile under /tmp, adverts kept out (SKIRMISH_AD_FAIL=1) and a fixed seed.
#
#   docs/screenshots.sh            every picture
#   docs/screenshots.sh menu match only those (menu, match, scoreboard, loadout, online)
#
# Needs xvfb-run and xauth; the loadout picture also needs xdotool (it clicks LOADOUT); ImageMagick's convert,
# when present, strips the files down. The online picture is taken once the game has an --online flag and is
# skipped, saying so, until then.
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
    printf '{"format":1,"values":{"region":{"text":"EU"},"player_name":{"text":"Ranger"}}}\n' >"$dir/profile.json"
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

# clicked NAME FRAME X Y ARGS...: like shot, with a real click at window point (X, Y) once the menu is up.
clicked() {
    local name="$1" frame="$2" x="$3" y="$4"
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
# The menu builds during its first frames; the screenshot frame is far enough off that a slow machine only
# takes it later, never before the click.
sleep 4
# Press and release a few frames apart: the game reads the button once a frame.
if [ -n "\$window" ]; then
    xdotool mousemove --window "\$window" $x $y; sleep 0.2; xdotool mousedown 1; sleep 0.15; xdotool mouseup 1
fi
wait \$pid
EOF
    SKIRMISH_AD_FAIL=1 xvfb-run -a -s "-screen 0 ${size}x24" bash "$script" "${game[@]}" --window-size "$size" --seed 7 \
        --profile "$(profile "$name")" --screenshot "$out" --at-frame "$frame" "$@" >"$work/$name.log" 2>&1
    keep "$name" "$out"
}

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
if wanted loadout; then clicked loadout 900 663 664; fi
if wanted online; then
    usage="$("${game[@]}" --help 2>/dev/null)"
    if grep -q -- "--online" <<<"$usage"; then
        # The local player plays by itself where the game can (--autopilot), so the picture shows a fight.
        if grep -q -- "--autopilot" <<<"$usage"; then shot online 900 --online --autopilot; else shot online 900 --online; fi
    else echo "skipped online: this build has no --online flag yet"; fi
fi
exit "$failed"
