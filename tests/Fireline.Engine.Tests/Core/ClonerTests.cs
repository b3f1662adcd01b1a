/*
 * Checks what GameObject.Instantiate gives a copy of its own, what the copy shares with its
 * template, and when the copy wakes. BuildTemplate makes an inactive Soldier > Body > Hand tree
 * whose Holder refers both into that tree and to a separate Outer object. References into the tree
 * must lead to the copy's own parts, while references out of it must stay as they are. The tests
 * walk the copy by child name to find its parts and compare them with the template's.
 */
using System.Numerics;

namespace Fireline.Engine.Tests.Core;

public class ClonerTests : EngineTest
{
    /// <summary>
    /// Hits shows which instance a copied delegate is bound to, which comparing the delegates
    /// themselves would not make plain.
    /// </summary>
    private sealed class Part : Behaviour
    {
        public int Hits;
        public void Hit() => Hits++;
    }

    /// <summary>
    /// Carries one field for each kind of state the cloner must treat differently: plain values,
    /// arrays, lists, references inside and outside the tree, an event, a delegate and an excluded
    /// field.
    /// </summary>
    private sealed class Holder : Behaviour
    {
        public int Number;
        public string Text = "";
        public float[] Values = Array.Empty<float>();
        public GameObject? InnerObject;
        public Part? InnerPart;
        public GameObject? OuterObject;
        public Part? OuterPart;
        public Part?[] Parts = Array.Empty<Part>();
        public List<GameObject> Objects = new();
        public event Action? Died;
        public Action? Callback;
        /// <summary>
        /// A copy gets the default 0 here even though the template holds 42.
        /// </summary>
        [NoClone] public int Bookkeeping;
        /// <summary>
        /// Stays 0 in the template, which is never activated, so a count of 1 in a copy can only
        /// come from the copy's own Awake.
        /// </summary>
        public int Awakened;

        public void RaiseDied() => Died?.Invoke();
        protected internal override void Awake() => Awakened++;
    }

    private sealed class CopyingData : ISceneDataCopy
    {
        public Component? Target;
        /// <summary>
        /// The data object builds its own copy and passes each reference through remap, which
        /// answers with the counterpart in the new tree. A null target is kept as null and not
        /// passed on.
        /// </summary>
        public object CopyWith(Func<object, object> remap) => new CopyingData { Target = Target == null ? null : (Component)remap(Target) };
    }

    private sealed class DataHolder : Component
    {
        public CopyingData Data = new();
    }

    /// <summary>
    /// Returns the template inactive and never woken: it is switched off before any frame runs, so
    /// no Awake has touched its fields.
    /// </summary>
    private (GameObject template, Holder holder, Part inner, GameObject outer, Part outerPart) BuildTemplate()
    {
        var outer = new GameObject("Outer");
        var outerPart = outer.AddComponent<Part>();
        var template = new GameObject("Soldier") { tag = "Flesh", layer = 9 };
        var body = new GameObject("Body");
        body.transform.SetParent(template.transform, false);
        body.transform.localPosition = new Vector3(0, 1, 0);
        var hand = new GameObject("Hand");
        hand.transform.SetParent(body.transform, false);
        hand.transform.localPosition = new Vector3(0.5f, 0, 0);
        var inner = hand.AddComponent<Part>();
        var holder = template.AddComponent<Holder>();
        holder.Number = 7;
        holder.Text = "soldier";
        holder.Values = new[] { 1f, 2f };
        holder.InnerObject = body;
        holder.InnerPart = inner;
        holder.OuterObject = outer;
        holder.OuterPart = outerPart;
        // Inner, outer and null entries share one array, so each element has to be remapped on its
        // own merits.
        holder.Parts = new Part?[] { inner, outerPart, null };
        holder.Objects = new List<GameObject> { hand, outer };
        // Two handlers on one event, one inside the tree and one outside, so the invocation list
        // must be rebuilt handler by handler.
        holder.Died += inner.Hit;
        holder.Died += outerPart.Hit;
        holder.Callback = inner.Hit;
        holder.Bookkeeping = 42;
        template.SetActive(false);
        return (template, holder, inner, outer, outerPart);
    }

    [Fact]
    public void InstantiateCopiesTheHierarchyAndRemapsInnerReferences()
    {
        var (template, holder, inner, outer, outerPart) = BuildTemplate();
        var copy = GameObject.Instantiate(template);
        var h = copy.GetComponent<Holder>()!;
        var body = copy.transform.Find("Body")!.gameObject;
        var hand = body.transform.Find("Hand")!.gameObject;
        var innerCopy = hand.GetComponent<Part>()!;

        Assert.NotSame(template, copy);
        Assert.Equal(("Soldier", "Flesh", 9, false), (copy.name, copy.tag, copy.layer, copy.activeSelf));
        Assert.NotSame(inner, innerCopy);
        Assert.Equal(7, h.Number);
        Assert.Equal("soldier", h.Text);
        Assert.Equal(0, h.Bookkeeping);

        Assert.Same(body, h.InnerObject);
        Assert.Same(innerCopy, h.InnerPart);
        Assert.Same(outer, h.OuterObject);
        Assert.Same(outerPart, h.OuterPart);
        Assert.Equal(new Part?[] { innerCopy, outerPart, null }, h.Parts);
        Assert.NotSame(holder.Parts, h.Parts);
        Assert.Equal(new[] { hand, outer }, h.Objects);
        Assert.NotSame(holder.Objects, h.Objects);
        // Writing to the copy's array and reading the template's shows that arrays of plain values
        // are duplicated as well.
        h.Values[0] = 99f;
        Assert.Equal(1f, holder.Values[0]);

        h.RaiseDied();
        h.Callback!();
        // RaiseDied and Callback each hit the inner copy, giving 2, while the outer part is hit
        // once by RaiseDied. The template's inner part stays at 0 until its own holder raises the
        // event.
        Assert.Equal(2, innerCopy.Hits);
        Assert.Equal(0, inner.Hits);
        Assert.Equal(1, outerPart.Hits); // outer handlers stay bound to the outer component
        holder.RaiseDied();
        Assert.Equal(1, inner.Hits);
        Assert.Equal(2, outerPart.Hits);
    }

    [Fact]
    public void CopyOfAnInactiveTemplateWakesOnlyWhenActivated()
    {
        var (template, holder, _, _, _) = BuildTemplate();
        var copy = GameObject.Instantiate(template);
        // Running a frame first shows that time passing does not wake an inactive copy; SetActive
        // then runs Awake at once, before the next frame.
        Step();
        var h = copy.GetComponent<Holder>()!;
        Assert.Equal(0, h.Awakened);
        copy.SetActive(true);
        Assert.Equal(1, h.Awakened);
        Assert.Equal(0, holder.Awakened);
        Step();
        Assert.True(h.isActiveAndEnabled);
        Assert.False(holder.isActiveAndEnabled);
    }

    [Fact]
    public void CopiedComponentKeepsItsEnabledStateAndSceneDataCopiesItself()
    {
        var go = new GameObject("a");
        var part = go.AddComponent<Part>();
        part.enabled = false;
        var data = go.AddComponent<DataHolder>();
        // The target sits on the object being copied, so it counts as an inner reference and must
        // become the copy's Part.
        data.Data.Target = part;
        var copy = GameObject.Instantiate(go);
        Step();
        var partCopy = copy.GetComponent<Part>()!;
        Assert.False(partCopy.enabled);
        Assert.False(partCopy.isActiveAndEnabled);
        var dataCopy = copy.GetComponent<DataHolder>()!;
        Assert.NotSame(data.Data, dataCopy.Data);
        Assert.Same(partCopy, dataCopy.Data.Target);
    }

    /// <summary>
    /// Names that start with "parent" mark the cases with an anchor; the last assertion of the test
    /// relies on that prefix, so a new case must follow it.
    /// </summary>
    public static TheoryData<string> Placements => new() { "none", "pose", "parent", "parentAndPose" };

    [Theory]
    [MemberData(nameof(Placements))]
    public void CopyIsPlacedAndItsChildrenFollowTheirNewRoot(string placement)
    {
        var (template, _, _, _, _) = BuildTemplate();
        // The position, the anchor and the pose all differ, so a mix-up between local and world
        // values shows in the result.
        template.transform.position = new Vector3(10, 0, 0);
        var anchor = new GameObject("anchor");
        anchor.transform.position = new Vector3(0, 0, 100);
        var pose = new Vector3(-5, 0, 5);
        var turn = VectorMath.Euler(0, 90, 0);

        var copy = placement switch
        {
            "none" => GameObject.Instantiate(template),
            "pose" => GameObject.Instantiate(template, pose, turn),
            "parent" => GameObject.Instantiate(template, anchor.transform),
            _ => GameObject.Instantiate(template, pose, turn, anchor.transform),
        };
        var hand = copy.transform.Find("Body")!.Find("Hand")!;

        // The hand sits 1 up and 0.5 along the root's right.
        Vector3 expectedRoot = placement switch
        {
            "none" => new Vector3(10, 0, 0),
            "parent" => new Vector3(10, 0, 100), // local values are kept under the new parent
            _ => pose,
        };
        // The expected direction comes from the same rotation that is passed to Instantiate, so
        // the hand must turn with its root.
        var right = placement is "pose" or "parentAndPose" ? Vector3.Transform(Vector3.UnitX, turn) : Vector3.UnitX;
        // With a parent only, local (10, 0, 0) under an anchor at (0, 0, 100) gives (10, 0, 100).
        // With a pose as well, the pose is a world position and the anchor adds nothing.
        AssertNear(expectedRoot, copy.transform.position);
        AssertNear(expectedRoot + new Vector3(0, 1, 0) + 0.5f * right, hand.position);
        Assert.Equal(placement.StartsWith("parent") ? anchor.transform : null, copy.transform.parent);
    }

    [Fact]
    public void CopiesAreIndependentAndLandInTheActiveScene()
    {
        var (template, _, _, _, _) = BuildTemplate();
        // Moves the template out of the active scene, so a copy that simply joined its template's
        // scene would fail the check below.
        Component.DontDestroyOnLoad(template);
        var a = GameObject.Instantiate(template);
        var b = GameObject.Instantiate(template);
        a.GetComponent<Holder>()!.Number = 1;
        Assert.Equal(7, b.GetComponent<Holder>()!.Number);
        Assert.Contains(a, SceneManager.GetActiveScene().rootObjects);
        Assert.NotSame(a.transform.GetChild(0), b.transform.GetChild(0));
    }

    /// <summary>
    /// Compares by distance because rotated positions carry small rounding errors that exact
    /// equality would reject.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
