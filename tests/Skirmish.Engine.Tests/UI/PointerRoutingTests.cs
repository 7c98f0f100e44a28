/*
 * Checks how fingers and the mouse are turned into press, release, click and drag events on
 * widgets, and which widget receives them. Tests lay out widgets on the fixture's 1920 by 1080
 * canvas, move pointers, and read back either a Recorder's event list or a button's events. The
 * fixture's Finger and Lift each step one frame, while calls made straight on the world's input
 * take effect at the next Host.Step, which lets a test put several changes into one frame.
 * Positions passed through ui.Screen are pixel offsets from the screen's centre.
 */
using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Input;
using Skirmish.Engine.UI;

namespace Skirmish.Engine.Tests.UI;

public class PointerRoutingTests
{
    // Records what reaches it; moves its widget with the drag in its parent's units.
    private sealed class Recorder : Behaviour, IPointerPressHandler, IPointerReleaseHandler, IPointerClickHandler, IDragBeginHandler, IDragHandler, IDragEndHandler
    {
        /// <summary>
        /// Kept in order of arrival, so comparing the whole list also checks the sequence and that
        /// nothing extra came.
        /// </summary>
        public readonly List<string> Events = new();
        public bool MoveWithDrag;

        public void OnPointerPress(PointerEvent e) => Events.Add("press");
        public void OnPointerRelease(PointerEvent e) => Events.Add("release");
        public void OnPointerClick(PointerEvent e) => Events.Add("click");
        public void OnDragBegin(PointerEvent e) => Events.Add("begin");
        public void OnDragEnd(PointerEvent e) => Events.Add("end");

        /// <summary>
        /// Delta is in screen pixels, while LocalPosition is in the parent's units, hence the
        /// division. It reads the direct parent's own X scale, which is enough here because the
        /// panel sits right under the canvas: 30 pixels on a canvas scaled by 2 give 15 units.
        /// </summary>
        public void OnDrag(PointerEvent e)
        {
            Events.Add("drag");
            if (!MoveWithDrag) return;
            var wt = Object.GetComponent<WidgetTransform>()!;
            float parentScale = Transform.Parent!.LocalScale.X;
            wt.LocalPosition += new Vector3(e.Delta / parentScale, 0f);
        }
    }

    [Theory]
    [InlineData(1f, 30f, 10f)]
    [InlineData(2f, 15f, 5f)] // on a canvas scaled by 2, 30 pixels are 15 canvas units
    public void DragMovesTheWidgetByThePointerMovement(float canvasScale, float expectedX, float expectedY)
    {
        var ui = new UiFixture();
        ui.Canvas.ConstantScale = canvasScale;
        var panel = ui.Image("Panel", Vector2.Zero, new Vector2(200, 200));
        var rec = panel.Object.AddComponent<Recorder>();
        rec.MoveWithDrag = true;

        var start = ui.Screen(0, 0);
        ui.Finger(3, start);
        ui.Finger(3, start + new Vector2(4, 1));   // under the drag threshold
        ui.Finger(3, start + new Vector2(20, 6));  // the drag begins: the first drag counts from the press
        // The two drags carry (20, 6) and then (10, 4), which add up to the full (30, 10) from the
        // press. If the move below the threshold were lost, the panel would lag behind the finger.
        ui.Finger(3, start + new Vector2(30, 10));
        ui.Lift(3);

        Assert.Equal(new Vector2(expectedX, expectedY), panel.WidgetTransform.AnchoredPosition);
        // Release comes before the drag's end, and no click follows a drag.
        Assert.Equal(new[] { "press", "begin", "drag", "drag", "release", "end" }, rec.Events);
    }

    [Fact]
    public void TheTopmostWidgetTakesThePress()
    {
        var ui = new UiFixture();
        var below = ui.Image("Below", Vector2.Zero, new Vector2(300, 300)).Object.AddComponent<Recorder>();
        var above = ui.Image("Above", Vector2.Zero, new Vector2(100, 100)).Object.AddComponent<Recorder>();
        var hidden = ui.Image("Hidden", Vector2.Zero, new Vector2(100, 100));
        var hiddenRec = hidden.Object.AddComponent<Recorder>();
        // Created after the other two at the same place, it would be on top if it were active.
        hidden.Object.SetActive(false);
        // A text on top lets presses through.
        UiFactory.Text(ui.Canvas.Object, "Caption", "hello", 20, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 400));

        // The half sizes are 150 and 50, so (10, 10) lies in both widgets and (120, 0) in the big
        // one alone. As each list holds a single press, the first tap did not also reach the
        // widget underneath.
        ui.Finger(0, ui.Screen(10, 10));   // inside both: the later sibling is on top
        ui.Lift(0);
        ui.Finger(1, ui.Screen(120, 0));   // only inside the big one
        ui.Lift(1);

        Assert.Equal(new[] { "press", "release", "click" }, above.Events);
        Assert.Equal(new[] { "press", "release", "click" }, below.Events);
        Assert.Empty(hiddenRec.Events);
    }

    [Fact]
    public void AHigherSortOrderCanvasIsOnTopWhateverItsCreationOrder()
    {
        var ui = new UiFixture();
        // Created after the fixture's canvas, so creation order alone would put it in front; the
        // negative sort order sends it behind.
        var overlay = UiFactory.Canvas(ui.World, "Overlay", sortOrder: -1);
        var inBack = UiFactory.Image(overlay.Object, "Back", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100), Skirmish.Engine.Rendering.Color.White).Object.AddComponent<Recorder>();
        var inFront = ui.Image("Front", Vector2.Zero, new Vector2(100, 100)).Object.AddComponent<Recorder>();

        ui.Finger(0, ui.Screen(0, 0));

        Assert.Equal(new[] { "press" }, inFront.Events);
        Assert.Empty(inBack.Events);

        // The order changes while finger 0 is still down. The back widget's list must hold just
        // the second finger's press, so the lift of the first finger does not go to whatever is on
        // top by then.
        overlay.SortOrder = 5;
        ui.Lift(0);
        ui.Finger(1, ui.Screen(0, 0));
        Assert.Equal(new[] { "press" }, inBack.Events);
    }

    [Fact]
    public void PressOnAChildWithoutHandlersReachesTheNearestAncestorWithOne()
    {
        var ui = new UiFixture();
        var button = UiFactory.Button(ui.Canvas.Object, "Fire", "FIRE", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100));
        int clicks = 0;
        button.Clicked += () => clicks++;
        // The icon covers the button's centre and has no handlers of its own. The raycast still
        // returns the icon; the press then climbs from it to the button.
        var icon = ui.Image("Icon", Vector2.Zero, new Vector2(50, 50), parent: button.Object);

        ui.Finger(0, ui.Screen(0, 0)); // on the icon
        Assert.True(button.IsPressed);
        ui.Lift(0);

        Assert.Equal(1, clicks);
        Assert.Equal(icon.Object, ui.Ui.Raycast(ui.Screen(0, 0)));
    }

    [Theory]
    [InlineData(0f, 0f, true)]     // lifted where it went down
    [InlineData(40f, 0f, true)]    // moved within the button (no drag handler: no drag)
    [InlineData(400f, 0f, false)]  // lifted off the button
    public void ButtonClicksOnlyWhenReleasedOverIt(float liftX, float liftY, bool clicked)
    {
        var ui = new UiFixture();
        var button = UiFactory.Button(ui.Canvas.Object, "B", "OK", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100));
        int clicks = 0, released = 0;
        button.Clicked += () => clicks++;
        button.Released += () => released++;

        ui.Finger(0, ui.Screen(0, 0));
        ui.Finger(0, ui.Screen(liftX, liftY));
        ui.Lift(0);

        Assert.Equal(clicked ? 1 : 0, clicks);
        Assert.Equal(1, released);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void ADragCancelsTheClickAndANonInteractableButtonDoesNothing()
    {
        var ui = new UiFixture();
        var panel = ui.Image("Panel", Vector2.Zero, new Vector2(400, 400));
        var rec = panel.Object.AddComponent<Recorder>();
        ui.Finger(0, ui.Screen(0, 0));
        ui.Finger(0, ui.Screen(50, 0));
        // The lift is over the panel at the very point of the press, so position alone would allow
        // a click; it is the drag in between that rules it out.
        ui.Finger(0, ui.Screen(0, 0)); // back where it started
        ui.Lift(0);
        Assert.DoesNotContain("click", rec.Events);

        var button = UiFactory.Button(ui.Canvas.Object, "Off", "x", new Vector2(0.5f, 0.5f), new Vector2(600, 0), new Vector2(100, 100));
        button.Interactable = false;
        int clicks = 0;
        button.Clicked += () => clicks++;
        ui.Finger(1, ui.Screen(600, 0));
        ui.Lift(1);
        Assert.Equal(0, clicks);
        // A button that is not interactable still covers the screen, so a touch on it does not
        // count as one on the view behind.
        Assert.True(ui.Ui.IsScreenPointOverWidget(ui.Screen(600, 0)));
    }

    [Fact]
    public void GameCanTellAFingerOnAWidgetFromAFingerOnTheView()
    {
        var ui = new UiFixture();
        ui.Image("Fire", new Vector2(500, 0), new Vector2(100, 100));

        // Set directly on the input, not through Finger, so that both fingers land in the same
        // frame. The image has no handlers, yet it claims the finger that went down on it.
        ui.World.Input.SetFinger(0, ui.Screen(500, 0)); // on the control
        ui.World.Input.SetFinger(1, ui.Screen(0, 0));   // on the view
        ui.Host.Step();
        Assert.True(ui.Ui.IsPointerOnWidget(0));
        Assert.False(ui.Ui.IsPointerOnWidget(1));

        // Sliding off the control keeps the finger the control's.
        ui.Finger(0, ui.Screen(0, 0));
        Assert.True(ui.Ui.IsPointerOnWidget(0));

        // In the frame it lifts the game still sees whose it was; afterwards it is forgotten.
        ui.Lift(0);
        Assert.Equal(TouchPhase.Ended, ui.World.Input.Touches.Single(t => t.FingerId == 0).Phase);
        Assert.True(ui.Ui.IsPointerOnWidget(0));
        ui.Host.Step();
        Assert.False(ui.Ui.IsPointerOnWidget(0));
    }

    [Fact]
    public void TheMouseIsAPointerToo()
    {
        var ui = new UiFixture();
        var button = UiFactory.Button(ui.Canvas.Object, "B", "OK", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100));
        int clicks = 0;
        button.Clicked += () => clicks++;

        ui.World.Input.SetMousePosition(ui.Screen(10, 10));
        ui.World.Input.SetButton(MouseButton.Left, true);
        ui.Host.Step();
        // The mouse has a pointer id of its own, so the same query answers for it as for fingers.
        Assert.True(ui.Ui.IsPointerOnWidget(UiSystem.MousePointerId));
        ui.World.Input.SetButton(MouseButton.Left, false);
        ui.Host.Step();

        Assert.Equal(1, clicks);
    }

    // A quick tap: the press and the release both arrive before one frame.
    [Theory]
    [InlineData("mouse")]
    [InlineData("mouse as a finger")]
    [InlineData("finger")]
    public void APressAndReleaseWithinOneFrameStillClicks(string pointer)
    {
        var ui = new UiFixture();
        var button = UiFactory.Button(ui.Canvas.Object, "B", "OK", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100));
        int clicks = 0;
        button.Clicked += () => clicks++;
        var input = ui.World.Input;
        // With this on, the left button is delivered as a finger; the single click expected below
        // shows that it is not counted again as a mouse press.
        input.MouseActsAsTouch = pointer == "mouse as a finger";

        input.SetMousePosition(ui.Screen(10, 10));
        if (pointer == "finger")
        {
            input.SetFinger(3, ui.Screen(10, 10));
            input.LiftFinger(3);
        }
        else
        {
            input.SetButton(MouseButton.Left, true);
            input.SetButton(MouseButton.Left, false);
        }
        // One frame is not enough: a finger's press shows in the first, its release in the second,
        // and by the third the touch is gone, as the next test traces step by step.
        ui.Host.Step();
        ui.Host.Step();
        ui.Host.Step();

        Assert.Equal(1, clicks);
        Assert.False(button.IsPressed);
        Assert.Empty(input.Touches);
    }

    [Fact]
    public void AFingerTappedWithinOneFrameBeginsThenEnds()
    {
        var ui = new UiFixture();
        var input = ui.World.Input;
        input.SetFinger(5, ui.Screen(0, 0));
        // Lifting before any frame has seen the finger must not erase it. The release is held back
        // a frame, so code that polls the touches sees Began and then Ended.
        input.LiftFinger(5);
        ui.Host.Step();
        Assert.Equal(TouchPhase.Began, input.Touches.Single().Phase);
        ui.Host.Step();
        Assert.Equal(TouchPhase.Ended, input.Touches.Single().Phase);
        ui.Host.Step();
        Assert.Empty(input.Touches);
    }

    [Fact]
    public void ADragWhoseLastMoveAndReleaseShareAFrameStillMovesAndEnds()
    {
        var ui = new UiFixture();
        var panel = ui.Image("Panel", Vector2.Zero, new Vector2(400, 400));
        var rec = panel.Object.AddComponent<Recorder>();
        var input = ui.World.Input;
        // The pointer is put in place and then pressed in frames of their own, so the jump of 60
        // pixels below is measured from a known press point.
        input.SetMousePosition(ui.Screen(0, 0));
        ui.Host.Step();
        input.SetButton(MouseButton.Left, true);
        ui.Host.Step();
        input.SetMousePosition(ui.Screen(60, 0));
        // Move and release now share one frame. The move has to be handled first, or the drag
        // would never begin and its last position would be lost.
        input.SetButton(MouseButton.Left, false);
        ui.Host.Step();
        Assert.Contains("drag", rec.Events);
        Assert.Contains("end", rec.Events);
    }

    [Fact]
    public void DisabledCanvasHidesItsWidgetsFromThePointer()
    {
        var ui = new UiFixture();
        var rec = ui.Image("Knob", Vector2.Zero, new Vector2(100, 100)).Object.AddComponent<Recorder>();
        // The widget stays active and in place; switching off the canvas component is enough to
        // take it out of hit testing.
        ui.Canvas.Enabled = false;

        ui.Finger(0, ui.Screen(0, 0));

        Assert.Empty(rec.Events);
        Assert.False(ui.Ui.IsPointerOnWidget(0));
    }
}
