/*
 * Moves players in and out of rooms and keeps what a room shares: its master, scene, objects,
 * buffered calls and the players' properties. EnterRoom gives a session its place and sends it the
 * room's present state; LeaveRoom undoes this, hands on the master role and closes a room that
 * nobody is in or coming back to. The request handlers run their checks before they change the
 * room, then tell the other players. A view stands in both Views and ViewOrder, and buffered calls
 * refer to it by number, so removal goes through RemoveView to keep the three in step.
 */
using Skirmish.Net.Protocol;

namespace Skirmish.Net.Server;

public sealed partial class RoomServer
{
    /// <summary>Puts the player in the room: a new actor, or with <paramref name="seat"/> the actor, name and properties it had there.</summary>
    private void EnterRoom(ClientSession session, ServerRoom room, HeldSeat? seat = null)
    {
        // Must come before the name is worked out below, which starts from ChosenName.
        if (seat != null)
        {
            session.ChosenName = seat.Name;
            session.Properties = seat.Properties;
        }
        session.Name = UniqueName(room, session.ChosenName, session);
        session.Room = room;
        // The counter moves only for a newcomer. With NextActor at 4, a new player becomes 4 and
        // the counter 5; a player back on seat 2 is 2 again and the counter stays at 4.
        session.Actor = seat?.Actor ?? room.NextActor++;
        // Made anew on each entry, also for a returning player, whose session then no longer holds
        // the earlier token.
        session.RejoinToken = NewRejoinToken();
        room.Players.Add(session);
        // Master is null in a new room and in one whose last player has gone, so the first to
        // enter takes the role.
        room.Master ??= session;
        MarkRoomListDirty();

        // The joiner gets the room, its players, then its current scene, objects and buffered calls,
        // in that order on the reliable channel, so each call finds its object already made.
        writer.Reset();
        writer.WriteOp(OpCode.JoinedRoom);
        writer.WriteString(room.Name);
        writer.WriteByte((byte)room.MaxPlayers);
        writer.WriteBool(room.IsVisible);
        writer.WriteBool(room.IsOpen);
        writer.WriteInt(session.Actor);
        writer.WriteInt(room.Master.Actor);
        writer.WriteInt(room.Scene);
        // The count includes the joiner, who was added above and also appears in the player list
        // that follows.
        writer.WriteByte((byte)room.Players.Count);
        writer.WriteBytes(room.Properties);
        writer.WriteString(session.RejoinToken);
        Send(session, writer.Span);
        SendPlayers(session, room.Players);
        // A negative number means no scene has been loaded; 0 is a real scene.
        if (room.Scene >= 0)
        {
            writer.Reset();
            writer.WriteOp(OpCode.SceneLoad);
            writer.WriteInt(room.Scene);
            Send(session, writer.Span);
        }
        // Sends the stored creation messages in the order the objects were made, so they show each
        // object as it was at creation.
        foreach (var view in room.ViewOrder) Send(session, view.CreationMessage);
        foreach (var call in room.Buffered) Send(session, call.Message);

        writer.Reset();
        writer.WriteOp(OpCode.PlayerJoined);
        // The others are told last, and get the same player fields as the joiner's list has.
        WritePlayer(writer, session);
        SendToOthers(room, session, writer.Span);
        log.Info($"{session} {(seat != null ? "rejoined" : "joined")} room {ClientText.ForLog(room.Name)} as actor {session.Actor} ({room.TakenPlaces}/{room.MaxPlayers})");
    }

    /// <summary>The room's players in as many messages as they need; a player with the largest name and property set fits in one.</summary>
    private void SendPlayers(ClientSession to, List<ClientSession> players)
    {
        int next = 0;
        while (next < players.Count)
        {
            writer.Reset();
            writer.WriteOp(OpCode.RoomPlayers);
            int countAt = writer.Length;
            // Holds the place of the count, which is patched in once it is known how many players
            // fitted.
            writer.WriteByte(0);
            int count = 0;
            while (next < players.Count)
            {
                int before = writer.Length;
                WritePlayer(writer, players[next]);
                // The first player of a message stays even if it is too long; cutting it too would
                // leave next where it was and the loop would never end.
                if (writer.Length > NetLimits.MaxServerMessageBytes && count > 0)
                {
                    writer.Truncate(before);
                    break;
                }
                count++;
                // Raised only for a player that was kept, so one cut off above opens the next
                // message.
                next++;
            }
            writer.PatchByte(countAt, (byte)count);
            Send(to, writer.Span);
        }
    }

    /// <summary>
    /// The one layout for a player, used by both RoomPlayers and PlayerJoined; a change here
    /// changes both messages.
    /// </summary>
    private static void WritePlayer(WireWriter w, ClientSession player)
    {
        w.WriteInt(player.Actor);
        w.WriteString(player.Name);
        w.WriteBytes(player.Properties);
    }

    /// <summary>Takes the player out of its room: its objects are destroyed everywhere and its buffered calls dropped.</summary>
    private void LeaveRoom(ClientSession session)
    {
        // The session must be in a room. The room is kept in a local because session.Room is
        // cleared just below.
        var room = session.Room!;
        // Done first, so the player can't be picked as the new master further down.
        room.Players.Remove(session);
        session.Room = null;
        // The suffix, token and properties belonged to the stay in this room, so they are reset.
        // Actor keeps its value, because the guard and the PlayerLeft message still need it.
        session.Name = session.ChosenName;
        session.RejoinToken = "";
        session.Properties = ClientSession.EmptyProperties;
        MarkRoomListDirty();

        // Copied to a list first: RemoveView takes views out of ViewOrder, and changing a list
        // while looping over it throws.
        var gone = room.ViewOrder.Where(view => view.Owner == session).ToList();
        foreach (var view in gone) RemoveView(room, view, except: session);
        // RemoveView has dropped the calls on the player's own views; this drops those it made on
        // views of others.
        room.Buffered.RemoveAll(call => call.Sender == session);
        room.Guard?.PlayerLeft(session.Actor);

        writer.Reset();
        writer.WriteOp(OpCode.PlayerLeft);
        writer.WriteInt(session.Actor);
        SendToOthers(room, session, writer.Span);

        // Returns before the choice of a master, as there is nobody to choose or to tell.
        if (room.Players.Count == 0)
        {
            // A room whose last players dropped out waits for them; the next to come back is its master.
            room.Master = null;
            // With seats still held the room stays in the dictionary and keeps its name taken,
            // while CanJoin turns newcomers away.
            if (room.Held.Count == 0) CloseRoom(room);
            return;
        }
        // The lowest actor number decides: of 2, 5 and 7 it is 2. A player back on a held seat
        // counts with its old number.
        if (room.Master == session)
        {
            // The longest-present player takes over, as every client can predict.
            room.Master = room.Players.MinBy(player => player.Actor)!;
            writer.Reset();
            writer.WriteOp(OpCode.MasterChanged);
            writer.WriteInt(room.Master.Actor);
            SendToOthers(room, session, writer.Span);
        }
    }

    private void CloseRoom(ServerRoom room)
    {
        // Only takes the room out of the dictionary, which frees its name. No player is told, so
        // it must be empty by now.
        rooms.Remove(room.Name);
        log.Info($"room {ClientText.ForLog(room.Name)} closed ({rooms.Count} rooms)");
    }

    /// <summary>
    /// The player in except hears nothing, being the one who destroyed the object or is leaving;
    /// null tells everyone in the room.
    /// </summary>
    private void RemoveView(ServerRoom room, ServerView view, ClientSession? except)
    {
        room.Views.Remove(view.ViewId);
        room.ViewOrder.Remove(view);
        // Drops calls by any player on this view. A later joiner would otherwise get calls for an
        // object it was never sent.
        room.Buffered.RemoveAll(call => call.ViewId == view.ViewId);
        room.Guard?.ViewRemoved(room, view.ViewId, Now);
        writer.Reset();
        writer.WriteOp(OpCode.Destroyed);
        writer.WriteInt(view.ViewId);
        foreach (var player in room.Players)
            if (player != except) Send(player, writer.Span);
    }

    /// <summary>
    /// On false the failure has already been sent and the caller just returns. After true,
    /// session.Room is not null.
    /// </summary>
    private bool RequireRoom(ClientSession session, OpCode op)
    {
        if (session.Room != null) return true;
        SendFailure(session, op, FailureCode.WrongState, "not in a room");
        return false;
    }

    private void HandleSetProperties(ClientSession session, ReadOnlySpan<byte> data, ref WireReader r)
    {
        int actor = r.ReadInt();
        // Marks the bytes after the actor number, so only the property set itself is measured and
        // stored.
        int start = r.Position;
        var properties = ValueCodec.ReadProperties(ref r);
        int end = r.Position;
        r.ExpectEnd();
        if (!RequireRoom(session, OpCode.SetProperties)) return;
        var room = session.Room!;
        // Asked before the ownership check, so it also sees attempts to set another actor's
        // properties.
        if (!AdmitProperties(session, room, actor, properties)) return;
        if (actor != session.Actor)
        {
            SendFailure(session, OpCode.SetProperties, FailureCode.NotOwnProperties, $"actor {session.Actor} may not set the properties of actor {actor}");
            return;
        }
        if (end - start > NetLimits.MaxPropertySetBytes)
        {
            SendFailure(session, OpCode.SetProperties, FailureCode.InvalidRequest, $"a property set takes at most {NetLimits.MaxPropertySetBytes} bytes, this one {end - start}");
            return;
        }
        // The new set replaces the old one whole. It is in place before KeepGuardedProperties runs
        // below.
        session.Properties = data[start..end].ToArray();
        // The guard may have put values right: the set kept is the one it left, and the sender is told when it differs.
        bool putRight = room.Guard != null && KeepGuardedProperties(session, properties);
        // A null except includes the sender, who must learn that its values were changed;
        // otherwise it already has them.
        SendProperties(room, session, except: putRight ? null : session);
    }

    private void HandleLoadScene(ClientSession session, ref WireReader r)
    {
        int scene = r.ReadInt();
        r.ExpectEnd();
        if (!RequireRoom(session, OpCode.LoadScene)) return;
        var room = session.Room!;
        if (room.Master != session) { SendFailure(session, OpCode.LoadScene, FailureCode.NotMasterClient, "only the master client loads scenes"); return; }
        // Negative numbers are kept for "no scene", which EnterRoom relies on.
        if (scene < 0) { SendFailure(session, OpCode.LoadScene, FailureCode.InvalidRequest, "scene numbers start at 0"); return; }
        if (!AdmitScene(session, room, scene)) return;
        // Remembered so that later joiners load it too. Objects and buffered calls stay as they
        // are.
        room.Scene = scene;
        writer.Reset();
        writer.WriteOp(OpCode.SceneLoad);
        writer.WriteInt(scene);
        SendToOthers(room, session, writer.Span);
    }

    private void HandleInstantiate(ClientSession session, ref WireReader r)
    {
        int viewId = r.ReadInt();
        string template = r.ReadString(NetLimits.MaxIdentifierChars);
        var position = r.ReadVector3();
        var rotation = r.ReadQuaternion();
        byte group = r.ReadByte();
        r.ExpectEnd();
        if (!RequireRoom(session, OpCode.Instantiate)) return;
        var room = session.Room!;
        // Keeping each player to its own range means two players can't pick the same number, and
        // no number has to be asked for first.
        if (!IsOwnViewId(session, viewId)) { SendFailure(session, OpCode.Instantiate, FailureCode.NotViewOwner, $"view {viewId} is outside the range of actor {session.Actor}"); return; }
        if (room.Views.ContainsKey(viewId)) { SendFailure(session, OpCode.Instantiate, FailureCode.InvalidRequest, $"view {viewId} exists already"); return; }
        // The values are stored in the creation message and sent to later joiners too, so NaN or
        // infinity must be stopped here.
        if (template.Length == 0 || !IsFinite(position) || !IsFinite(rotation)) { SendFailure(session, OpCode.Instantiate, FailureCode.InvalidRequest, "bad template name, position or rotation"); return; }
        if (!AdmitView(session, room, viewId, template, position)) return;

        // A writer of its own, because the finished bytes are kept with the view and sent again to
        // each later joiner.
        var w = new WireWriter(64 + template.Length);
        w.WriteOp(OpCode.Instantiated);
        w.WriteInt(viewId);
        w.WriteInt(session.Actor);
        w.WriteString(template);
        w.WriteVector3(position);
        w.WriteQuaternion(rotation);
        w.WriteByte(group);
        var view = new ServerView(viewId, session, template, w.ToArray());
        // The dictionary finds a view by number and the list keeps the order of creation; a view
        // must be added to both.
        room.Views.Add(viewId, view);
        room.ViewOrder.Add(view);
        SendToOthers(room, session, view.CreationMessage);
    }

    /// <summary>
    /// With 1000 numbers per actor, actor 3 owns 3001 to 3999: 3000 fails on the remainder and 4001
    /// belongs to actor 4. Zero and negative numbers are ruled out first.
    /// </summary>
    private static bool IsOwnViewId(ClientSession session, int viewId) =>
        viewId > 0 && viewId / NetLimits.ViewIdsPerActor == session.Actor && viewId % NetLimits.ViewIdsPerActor != 0;

    private static bool IsFinite(System.Numerics.Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    private static bool IsFinite(System.Numerics.Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    private void HandleDestroy(ClientSession session, ref WireReader r)
    {
        int viewId = r.ReadInt();
        r.ExpectEnd();
        if (!RequireRoom(session, OpCode.Destroy)) return;
        var room = session.Room!;
        // A view that is gone and one owned by someone else get the same answer.
        if (!room.Views.TryGetValue(viewId, out var view) || view.Owner != session)
        {
            SendFailure(session, OpCode.Destroy, FailureCode.NotViewOwner, $"view {viewId} is not owned by actor {session.Actor}");
            return;
        }
        // The sender is left out, as the request came from it.
        RemoveView(room, view, except: session);
    }
}
