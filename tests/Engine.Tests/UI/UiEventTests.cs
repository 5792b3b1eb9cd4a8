/*
 * Plays touches through UiFixture and checks which controls react, how often and in what order.
 * Scripted input takes effect only when Frame ticks the engine, so each test sets finger states,
 * runs a frame and then looks at logs filled by listeners. Fixture elements are centred on the
 * given point, and those placed on the canvas are anchored at its lower-left corner. The tests
 * cover button clicks, blocking and layering, touches tracked over their whole life, pointer
 * handlers, sliders, toggles and listener lists.
 */
using System.Numerics;
using Tumblewar.Engine;

namespace Tumblewar.Engine.Tests.UI;

public sealed class UiEventTests
{
    [Fact]
    public void Press_and_release_over_the_same_button_clicks_once_with_its_bound_argument()
    {
        using var f = new UiFixture();
        // Centred at (200, 200) with size 100 x 50, the button covers x 150 to 250 and y 175 to
        // 225.
        var b = f.MakeButton("Archer", new(200, 200), new(100, 50));
        var got = new List<string>();
        b.onClick.AddListener(got.Add, "Archer Man");
        b.onClick.AddListener(() => got.Add("plain"));
        f.Tap(new(210, 190));
        // Listeners run in the order in which they were added, with or without a bound argument.
        Assert.Equal(new[] { "Archer Man", "plain" }, got);
        // Held down over several frames and moved within the button still clicks once.
        got.Clear();
        // A finger stays down until Up is called, and a further Down for the same finger moves it.
        f.Input.Down(0, new(180, 200));
        f.Frame();
        f.Frame();
        Assert.True(b.isPressed);
        f.Input.Down(0, new(240, 210));
        f.Frame();
        // The click belongs to the release, so nothing may have been logged while the finger is
        // still down.
        Assert.Empty(got);
        f.Input.Up(0);
        f.Frame();
        Assert.Equal(new[] { "Archer Man", "plain" }, got);
        Assert.False(b.isPressed);
    }

    [Theory]
    [InlineData(210, 190, 500, 500, false)] // released outside every control
    [InlineData(500, 500, 210, 190, false)] // pressed outside, released over the button
    [InlineData(210, 190, 410, 190, false)] // released over another button
    [InlineData(251, 190, 251, 190, false)] // just right of the 150..250 button
    [InlineData(250, 225, 250, 225, true)]  // exactly on the corner counts
    public void A_click_needs_press_and_release_over_the_same_button(float dx, float dy, float ux, float uy, bool clicks)
    {
        using var f = new UiFixture();
        var a = f.MakeButton("a", new(200, 200), new(100, 50));
        var other = f.MakeButton("other", new(400, 200), new(100, 50));
        int aClicks = 0, otherClicks = 0;
        a.onClick.AddListener(() => aClicks++);
        other.onClick.AddListener(() => otherClicks++);
        // Tap adds a move frame only when the two points differ, so the last two rows press and
        // release on the spot.
        f.Tap(new(dx, dy), new(ux, uy));
        Assert.Equal(clicks ? 1 : 0, aClicks);
        Assert.Equal(0, otherClicks);
    }

    [Fact]
    public void Disabled_hidden_or_group_blocked_buttons_do_not_click()
    {
        using var f = new UiFixture();
        var b = f.MakeButton("b", new(200, 200), new(100, 50));
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        // The button's own flag and that of a CanvasGroup on it are tried in turn, each with the
        // other left on, so each must block by itself.
        b.interactable = false;
        f.Tap(new(200, 200));
        Assert.Equal(0, clicks);
        b.interactable = true;
        var g = b.gameObject.AddComponent<CanvasGroup>();
        g.interactable = false;
        f.Tap(new(200, 200));
        Assert.Equal(0, clicks);
        // Deactivated between press and release: no click.
        g.interactable = true;
        f.Input.Down(0, new(200, 200));
        f.Frame();
        b.gameObject.SetActive(false);
        f.Frame();
        // The button is active again before the release, so a click here would mean that the old
        // press had outlived the deactivation.
        b.gameObject.SetActive(true);
        f.Input.Up(0);
        f.Frame();
        Assert.Equal(0, clicks);
        // A plain tap that counts shows that the zeros above came from the blocking and not from a
        // button that never worked.
        f.Tap(new(200, 200));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_top_most_element_takes_the_touch_and_a_group_that_lets_touches_through_does_not()
    {
        using var f = new UiFixture();
        var under = f.MakeButton("under", new(200, 200), new(100, 50));
        int clicks = 0;
        under.onClick.AddListener(() => clicks++);
        // A panel drawn later (on top) over the button swallows the touch.
        var cover = f.Element("cover", Vector2.Zero, new(200, 200), new(300, 300));
        // The cover spans 50 to 350 both ways and so hides the whole button; its Image is what
        // catches the touch.
        cover.AddComponent<Image>();
        f.Tap(new(200, 200));
        Assert.Equal(0, clicks);
        cover.AddComponent<CanvasGroup>().blocksRaycasts = false;
        f.Tap(new(200, 200));
        Assert.Equal(1, clicks);
        // A label inside the button does not hide it from touches.
        cover.SetActive(false);
        // The label is as large as the button and drawn over it, but being its child it must leave
        // the click to the button.
        var label = f.Element("label", new(0.5f, 0.5f), Vector2.Zero, new(100, 50), under.transform);
        label.AddComponent<Text>().text = "攻击";
        f.Tap(new(200, 200));
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void A_touch_that_begins_over_a_control_reports_it_for_its_whole_life()
    {
        using var f = new UiFixture();
        f.MakeButton("b", new(200, 200), new(100, 50));
        var seen = new List<(TouchPhase, bool)>();
        // The probe asks from within Update, as game code would, so the answer must already be
        // settled for the frame by then.
        var probe = new GameObject("probe").AddComponent<OverProbe>();
        probe.Seen = seen;
        // Finger 0 starts on the button and slides off; finger 1 starts on the map and slides onto the button.
        f.Input.Down(0, new(200, 200));
        f.Input.Down(1, new(900, 500));
        f.Frame();
        f.Input.Down(0, new(900, 100));
        f.Input.Down(1, new(200, 200));
        f.Frame();
        f.Input.Up(0);
        f.Input.Up(1);
        f.Frame();
        // Each row is one frame, finger 0 first. The flag keeps its value from Began to Ended
        // although both fingers change places.
        Assert.Equal(new[]
        {
            (TouchPhase.Began, true), (TouchPhase.Began, false),
            (TouchPhase.Moved, true), (TouchPhase.Moved, false),
            (TouchPhase.Ended, true), (TouchPhase.Ended, false),
        }, seen);
        // Position queries look at what lies there now.
        Assert.True(UiSystem.IsPointerOverControl(new Vector2(200, 200)));
        Assert.False(UiSystem.IsPointerOverControl(new Vector2(900, 500)));
        // Asked by finger id, the answer is false once that touch has ended, even though a button
        // still lies where it began.
        Assert.False(UiSystem.IsPointerOverControl(0));
    }

    sealed class OverProbe : Behaviour
    {
        public List<(TouchPhase, bool)> Seen = new();
        protected override void Update()
        {
            for (int i = 0; i < Input.touchCount; i++)
            {
                var t = Input.GetTouch(i);
                // The loop index is only a position in the touch list; the query needs the
                // finger's own id.
                Seen.Add((t.phase, UiSystem.IsPointerOverControl(t.fingerId)));
            }
        }
    }

    [Fact]
    public void Pointer_down_and_up_reach_the_pressed_element_even_when_released_elsewhere_or_cancelled()
    {
        using var f = new UiFixture();
        var zoom = f.Element("Zoom", Vector2.Zero, new(100, 100), new(80, 80));
        zoom.AddComponent<Image>();
        var ph = zoom.AddComponent<PointerHandlers>();
        var log = new List<string>();
        ph.onPointerDown.AddListener(s => log.Add("down " + s), "Zoom");
        ph.onPointerUp.AddListener(s => log.Add("up " + s), "Zoom");
        f.Input.Down(0, new(100, 100));
        f.Frame();
        Assert.Equal(new[] { "down Zoom" }, log);
        // The finger leaves the element before the release, yet the up event must go to the
        // element that was pressed.
        f.Input.Down(0, new(600, 600));
        f.Frame();
        f.Input.Up(0);
        f.Frame();
        Assert.Equal(new[] { "down Zoom", "up Zoom" }, log);
        f.Input.Down(0, new(100, 100));
        f.Frame();
        // Losing focus ends the touch without a call to Up. The up event must still come, or
        // whatever the down event started would go on.
        f.Input.LoseFocus = true;
        f.Frame();
        Assert.Equal(new[] { "down Zoom", "up Zoom", "down Zoom", "up Zoom" }, log);
        // Two fingers on two buttons are independent.
        var back = f.Element("Back", Vector2.Zero, new(300, 100), new(80, 80));
        back.AddComponent<Image>();
        var ph2 = back.AddComponent<PointerHandlers>();
        ph2.onPointerUp.AddListener(s => log.Add("up " + s), "Back");
        log.Clear();
        f.Input.Down(0, new(100, 100));
        f.Input.Down(1, new(300, 100));
        f.Frame();
        f.Input.Up(1);
        f.Frame();
        // Finger 0 is still held, so there is no "up Zoom", and "down Back" is missing because
        // Back has no listener for it.
        Assert.Equal(new[] { "down Zoom", "up Back" }, log);
    }

    [Fact]
    public void Slider_follows_a_dragging_finger_clamped_to_its_range()
    {
        using var f = new UiFixture();
        var go = f.Element("slider", Vector2.Zero, new(300, 100), new(200, 20));
        go.AddComponent<Image>();
        var s = go.AddComponent<Slider>();
        // With the track from x 200 to 400 the value is 1 + 10 * (x - 200) / 200: 250 gives 3.5,
        // 350 gives 8.5, and 900 is clamped to 11.
        s.minValue = 1;
        s.maxValue = 11;
        var fill = f.Element("fill", Vector2.Zero, Vector2.Zero, Vector2.Zero, go.transform).GetComponent<RectTransform>()!;
        s.fillRect = fill;
        var values = new List<float>();
        s.onValueChanged.AddListener(values.Add);
        // Setting the value from code notifies listeners just as dragging does.
        s.value = 3;
        Assert.Equal(new[] { 3f }, values);
        // Slider spans x 200..400: pressing at 250 gives a quarter, dragging beyond the right end the maximum.
        f.Input.Down(0, new(250, 100));
        f.Frame();
        Assert.Equal(3.5f, s.value, 1e-4f);
        // At y 300 the finger is far off the slider, which spans y 90 to 110, but the drag began
        // on it and only x counts.
        f.Input.Down(0, new(350, 300));
        f.Frame();
        Assert.Equal(8.5f, s.value, 1e-4f);
        f.Input.Down(0, new(900, 100));
        f.Frame();
        Assert.Equal(11f, s.value);
        // The fill shows the value through its right anchor, which reaches 1 at the maximum.
        Assert.Equal(new Vector2(1, 1), fill.anchorMax);
        f.Input.Up(0);
        f.Frame();
        // A drag that starts off the slider does not move it; whole numbers round.
        s.wholeNumbers = true;
        // This press begins above the slider, so moving down to x 250 must not set 3.5 or its
        // rounded form.
        f.Input.Down(0, new(250, 300));
        f.Frame();
        f.Input.Down(0, new(250, 100));
        f.Frame();
        f.Input.Up(0);
        f.Frame();
        Assert.Equal(11f, s.value);
        s.value = 4.4f;
        Assert.Equal(4f, s.value);
        // Listeners get the rounded 4, not 4.4. Switching to whole numbers at 11 adds no entry,
        // since the value did not change.
        Assert.Equal(new[] { 3f, 3.5f, 8.5f, 11f, 4f }, values);
        // Setting the same value again calls nothing; without notify calls nothing.
        s.value = 4f;
        s.SetValueWithoutNotify(6f);
        Assert.Equal(5, values.Count);
    }

    [Fact]
    public void Toggle_flips_on_click_and_reports_changes_only()
    {
        using var f = new UiFixture();
        var go = f.Element("t", Vector2.Zero, new(100, 100), new(40, 40));
        go.AddComponent<Image>();
        var t = go.AddComponent<Toggle>();
        var check = f.Element("check", new(0.5f, 0.5f), Vector2.Zero, new(20, 20), go.transform).AddComponent<Image>();
        t.graphic = check;
        var log = new List<string>();
        t.onValueChanged.AddListener(v => log.Add("dyn " + v));
        t.onValueChanged.AddListener(x => log.Add("bound " + x.name), t);
        // The toggle starts switched on, so this assignment changes nothing and must stay silent.
        t.isOn = true;
        Assert.Empty(log);
        f.Tap(new(100, 100));
        Assert.False(t.isOn);
        // The value is already changed when listeners run; the second one receives the toggle
        // bound to it, whose name is that of its object.
        Assert.Equal(new[] { "dyn False", "bound t" }, log);
        var list = new List<UiDrawCommand>();
        UiSystem.Of(f.Engine).BuildDrawList(1280, 720, list);
        // While off, only the toggle's own image is drawn. Once it is on, the check mark makes
        // two; a count of 2 and not 3 shows that the reused list is filled afresh.
        Assert.Single(list);
        t.isOn = true;
        UiSystem.Of(f.Engine).BuildDrawList(1280, 720, list);
        Assert.Equal(2, list.Count);
    }

    [Fact]
    public void Handlers_may_change_the_handler_list_and_copies_get_their_own_list()
    {
        using var f = new UiFixture();
        var b = f.MakeButton("b", new(200, 200), new(100, 50));
        int n = 0;
        // The listener removes itself while the event is calling it, which must not upset that
        // call, and the second tap must not reach it.
        void Once() { n++; b.onClick.RemoveListener(Once); }
        b.onClick.AddListener(Once);
        f.Tap(new(200, 200));
        f.Tap(new(200, 200));
        Assert.Equal(1, n);
        var names = new List<string>();
        b.onClick.AddListener(names.Add, "original");
        // The copy takes over the listeners present at this moment; those added to it later must
        // not reach the source button.
        var copy = EngineObject.Instantiate(b.gameObject, f.Canvas.transform).GetComponent<Button>()!;
        // Moved away from the source, so that each tap hits just one of the two.
        copy.GetComponent<RectTransform>()!.anchoredPosition = new(600, 200);
        copy.onClick.AddListener(names.Add, "copy only");
        f.Tap(new(600, 200));
        f.Tap(new(200, 200));
        // The first two entries come from tapping the copy, the last from tapping the source.
        Assert.Equal(new[] { "original", "copy only", "original" }, names);
    }

    [Fact]
    public void A_failing_handler_reaches_the_caller()
    {
        using var f = new UiFixture();
        var b = f.MakeButton("b", new(200, 200), new(100, 50));
        b.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        // The steps are written out instead of using Tap, so that the press frame lies outside the
        // assertion and the exception must come from the release frame.
        f.Input.Down(0, new(200, 200));
        f.Frame();
        f.Input.Up(0);
        Assert.Throws<InvalidOperationException>(() => f.Frame());
    }
}
