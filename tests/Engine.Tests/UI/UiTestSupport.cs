/*
 * Gives the UI tests a canvas, short builders for boxes, images and buttons, and tolerant
 * comparisons. The builders stack: ButtonBox starts from ImageBox, which starts from Box, so
 * placement is decided in one place. PointerProbe is attached to objects under test and writes the
 * pointer events it gets to a journal the test supplies.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A 1080 × 1920 screen with one canvas at scale 1, so canvas units are pixels.</summary>
public abstract class UiTest : EngineTest
{
    protected readonly Canvas canvas;

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a canvas is never carried
    /// over from one test to the next.
    /// </summary>
    protected UiTest()
    {
        canvas = Canvas.Create("Canvas");
    }

    protected static readonly Vector2 Center = new(0.5f, 0.5f);

    /// <summary>A fixed-size rectangle centred at (x, y) from its parent's lower-left corner (screen pixels under the canvas).</summary>
    protected RectTransform Box(string name, float x, float y, float w, float h, Transform parent = null)
    {
        var rt = RectTransform.Create(name, parent ?? canvas.transform);
        // The anchor is the parent's lower-left corner and the pivot is the box's centre, so x and
        // y locate the centre. A 400 wide box at x 540 spans 340 to 740.
        rt.Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h), Center);
        return rt;
    }

    protected Image ImageBox(string name, float x, float y, float w, float h, Transform parent = null)
        => Box(name, x, y, w, h, parent).gameObject.AddComponent<Image>();

    protected Button ButtonBox(string name, float x, float y, float w, float h, List<string> clicks, Transform parent = null)
    {
        var img = ImageBox(name, x, y, w, h, parent);
        var b = img.gameObject.AddComponent<Button>();
        // With no fade, a button's colour change does not depend on how many frames a test steps.
        b.colors = b.colors with { fadeDuration = 0f };
        // Passing null for clicks leaves the button without a listener, for tests that don't count
        // clicks.
        if (clicks != null) b.onClick.AddListener(() => clicks.Add(name));
        return b;
    }

    protected static Vector2 P(float x, float y) => new(x, y);

    protected static void Near(float expected, float actual, float tol = 0.01f)
        => Assert.True(MathF.Abs(expected - actual) <= tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// The tolerance applies to position and size separately, so a rectangle that is shifted but
    /// correctly sized still fails.
    /// </summary>
    protected static void Near(Rect expected, Rect actual, float tol = 0.01f)
        => Assert.True(MathF.Abs(expected.x - actual.x) <= tol && MathF.Abs(expected.y - actual.y) <= tol &&
                       MathF.Abs(expected.width - actual.width) <= tol && MathF.Abs(expected.height - actual.height) <= tol,
            $"expected {expected}, got {actual}");
}

/// <summary>Records every pointer event it receives as "name:Event".</summary>
public class PointerProbe : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler,
    IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
{
    /// <summary>
    /// Give several probes the same list to check the order of events across objects. While it is
    /// null nothing is recorded, but drags are still counted and summed.
    /// </summary>
    public List<string> journal;
    public Vector2 dragTotal;
    public int dragCalls;
    void Note(string what) => journal?.Add($"{name}:{what}");
    public void OnPointerDown(PointerEventData e) => Note("Down");
    public void OnPointerUp(PointerEventData e) => Note("Up");
    public void OnPointerClick(PointerEventData e) => Note("Click");
    public void OnPointerEnter(PointerEventData e) => Note("Enter");
    public void OnPointerExit(PointerEventData e) => Note("Exit");
    /// <summary>
    /// Resetting the count lets the next OnDrag be journaled again. dragTotal is not reset here, so
    /// it adds up over successive gestures until a test clears it.
    /// </summary>
    public void OnBeginDrag(PointerEventData e) { dragCalls = 0; Note("BeginDrag"); }
    /// <summary>Only the first drag call of a gesture is journaled; all are counted and summed.</summary>
    public void OnDrag(PointerEventData e) { dragTotal += e.delta; if (dragCalls++ == 0) Note("Drag"); }
    public void OnEndDrag(PointerEventData e) => Note("EndDrag");
    public void OnDrop(PointerEventData e) => Note("Drop");
}
