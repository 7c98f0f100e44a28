using Skirmish.Engine.Prefs;
using Skirmish.Game.Settings;
using Skirmish.Net.Client;

namespace Skirmish.Game.Online;

/// <summary>
/// What takes this player back to its room after a dropped connection, kept in the profile like its other values: the
/// room's name, the room's token for this player, and when the player was last seen in it. A deliberate leave and
/// the end of a match forget it; the token is never written to the log.
/// </summary>
public static class RejoinTicket
{
    /// <summary>How long after a drop the room keeps the player's place, in seconds.</summary>
    public const int KeptSeconds = 60;

    /// <summary>Seconds between two notes of "still in the room".</summary>
    public const int RefreshSeconds = 5;

    /// <summary>Notes the room and token while in a room (at most every few seconds).</summary>
    public static void Refresh(ProfileStore prefs, RoomClient client)
    {
        if (!client.InRoom || client.CurrentRoom == null || client.RejoinToken.Length == 0) return;
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        bool same = prefs.GetString(ProfileKeys.RejoinToken) == client.RejoinToken;
        if (same && now - prefs.GetInt(ProfileKeys.RejoinSeen) < RefreshSeconds) return;
        if (!same)
        {
            prefs.SetString(ProfileKeys.RejoinRoom, client.CurrentRoom.Name);
            prefs.SetString(ProfileKeys.RejoinToken, client.RejoinToken);
        }
        prefs.SetInt(ProfileKeys.RejoinSeen, (int)now);
    }

    /// <summary>The room to rejoin and its token, when the player dropped out of it less than a minute ago.</summary>
    public static bool TryRead(ProfileStore prefs, out string room, out string token)
    {
        room = prefs.GetString(ProfileKeys.RejoinRoom);
        token = prefs.GetString(ProfileKeys.RejoinToken);
        long seen = prefs.GetInt(ProfileKeys.RejoinSeen);
        long age = DateTimeOffset.UtcNow.ToUnixTimeSeconds() - seen;
        return room.Length > 0 && token.Length > 0 && age >= 0 && age < KeptSeconds;
    }

    /// <summary>The player left on purpose, or the match ended: nothing to come back to.</summary>
    public static void Forget(ProfileStore prefs)
    {
        if (prefs.GetString(ProfileKeys.RejoinToken).Length == 0) return;
        prefs.DeleteKey(ProfileKeys.RejoinRoom);
        prefs.DeleteKey(ProfileKeys.RejoinToken);
        prefs.DeleteKey(ProfileKeys.RejoinSeen);
    }
}
