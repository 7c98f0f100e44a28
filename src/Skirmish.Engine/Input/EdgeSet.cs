namespace Skirmish.Engine.Input;

/// <summary>
/// Keys or buttons by number: the held state backends write between frames, and each frame's held, pressed and
/// released. A press and release inside one frame reports both, and the button as up.
/// </summary>
internal sealed class EdgeSet
{
    private readonly bool[] raw, held, pressed, released, pendingPress, pendingRelease;

    public EdgeSet(int count)
    {
        raw = new bool[count];
        held = new bool[count];
        pressed = new bool[count];
        released = new bool[count];
        pendingPress = new bool[count];
        pendingRelease = new bool[count];
    }

    public int Count => raw.Length;

    public bool IsDown(int i) => held[i];

    public bool WasPressed(int i) => pressed[i];

    public bool WasReleased(int i) => released[i];

    public bool IsRawDown(int i) => raw[i];

    public void Set(int i, bool down)
    {
        if (down && !raw[i]) pendingPress[i] = true;
        if (!down && raw[i]) pendingRelease[i] = true;
        raw[i] = down;
    }

    public void BeginFrame()
    {
        for (int i = 0; i < raw.Length; i++)
        {
            bool was = held[i];
            held[i] = raw[i];
            pressed[i] = (held[i] && !was) || pendingPress[i];
            released[i] = (!held[i] && was) || pendingRelease[i];
            pendingPress[i] = pendingRelease[i] = false;
        }
    }
}
