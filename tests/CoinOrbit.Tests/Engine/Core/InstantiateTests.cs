/*
 * Checks that world.Instantiate makes a copy that stands on its own: new objects, components and
 * lists, with references inside the template turned to the copy and references to anything else
 * kept. BuildTemplate sets up a hidden card with a Wiring component that holds the references,
 * plus an Outside component elsewhere in the world; the tests copy the card and look at both copy
 * and template, since the template must not change. The animator test builds a smaller template of
 * its own. A copy of a hidden template has to be activated before its components wake and take
 * input.
 */
using System.Numerics;
using CoinOrbit.Engine.Animation;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.UI;
using static CoinOrbit.Tests.Engine.Core.EngineTestKit;

namespace CoinOrbit.Tests.Engine.Core;

public class InstantiateTests
{
    /// <summary>
    /// Lives outside the template but is referenced from it, so a copy must share it and not
    /// duplicate it.
    /// </summary>
    private sealed class Outside : Component
    {
    }

    /// <summary>A component holding every kind of reference a template can hold.</summary>
    private sealed class Wiring : Component
    {
        public GameObject? childObject;
        public Transform? childTransform;
        public Image? childImage;
        public Outside? outside;
        public GameObject? outsideObject;
        public List<GameObject> items = new();
        public Image[] images = [];
        public List<int> numbers = new();
        public int count;
        public string label = "";

        public bool wiredInAwake;

        /// <summary>
        /// Also compares the child's parent with this object, so a reference that still pointed to
        /// the template's child would give false.
        /// </summary>
        protected override void Awake() =>
            wiredInAwake = childImage != null && childImage.gameObject.Parent == gameObject && childObject == childImage.gameObject;

        public int clicks;
        /// <summary>
        /// An instance method, so the listener's target is the component itself; that is what lets
        /// a copy's button call the copy's Wiring.
        /// </summary>
        public void OnClicked() => clicks++;
    }

    private sealed class Template
    {
        public required GameObject Root;
        public required GameObject Child;
        public required Wiring Wiring;
        public required Outside Outside;
        public required Button Button;
    }

    private static Template BuildTemplate(World world)
    {
        var canvas = world.NewCanvas();
        var outside = world.CreateObject("outside").AddComponent<Outside>();
        // kept hidden, as templates are, so its own components never run
        var root = world.Rect(canvas.gameObject, "card", 10, 10, 200, 200);
        // Done before the components are added, so adding them does not run their Awake.
        root.SetActive(false);
        root.tag = "Card";
        root.transform.localScale = new Vector3(2, 2, 1);
        var child = world.Panel(root, "icon", 5, 5, 50, 50);
        child.transform.localAngle = 30;
        var button = child.AddComponent<Button>();
        var wiring = root.AddComponent<Wiring>();
        wiring.childObject = child;
        wiring.childTransform = child.transform;
        wiring.childImage = child.GetComponent<Image>();
        wiring.outside = outside;
        wiring.outsideObject = outside.gameObject;
        // One inside and one outside reference in the same list, so each element has to be judged
        // by itself.
        wiring.items = [child, outside.gameObject];
        wiring.images = [child.GetComponent<Image>()!];
        wiring.numbers = [1, 2, 3];
        wiring.count = 4;
        wiring.label = "gold";
        button.onClick.AddListener(wiring.OnClicked);
        return new Template { Root = root, Child = child, Wiring = wiring, Outside = outside, Button = button };
    }

    [Fact]
    public void A_copy_has_the_templates_children_components_and_values_as_new_objects()
    {
        var (world, _) = NewWorld();
        var t = BuildTemplate(world);
        var copy = world.Instantiate(t.Root, t.Root.Parent);
        // The copy takes over the template's hidden state and has to be shown explicitly.
        copy.SetActive(true);

        Assert.Equal("card(Clone)", copy.name);
        Assert.Equal("Card", copy.tag);
        Assert.Same(t.Root.Parent, copy.Parent);
        Assert.Equal(new Vector3(2, 2, 1), copy.transform.localScale);
        Assert.Equal(new Vector2(200, 200), copy.rectTransform!.sizeDelta);
        var child = Assert.Single(copy.GetChildren());
        Assert.Equal("icon", child.name);
        Assert.NotSame(t.Child, child);
        Assert.Equal(30, child.transform.localAngle);
        Assert.NotNull(child.GetComponent<Button>());
        Assert.NotSame(t.Button, child.GetComponent<Button>());
        Assert.Single(t.Root.GetChildren()); // the template is untouched
    }

    [Fact]
    public void References_inside_the_template_point_into_the_copy_and_outside_ones_stay()
    {
        var (world, _) = NewWorld();
        var t = BuildTemplate(world);
        var copy = world.Instantiate(t.Root, t.Root.Parent);
        // The copy is still hidden here, so the references must be wired by Instantiate itself and
        // not by anything that runs on waking.
        var w = copy.GetComponent<Wiring>()!;
        var child = copy.GetChild(0);

        Assert.Same(child, w.childObject);
        Assert.Same(child.transform, w.childTransform);
        Assert.Same(child.GetComponent<Image>(), w.childImage);
        Assert.Same(t.Outside, w.outside);
        Assert.Same(t.Outside.gameObject, w.outsideObject);
        Assert.Equal([child, t.Outside.gameObject], w.items);
        Assert.Equal([child.GetComponent<Image>()!], w.images);
        Assert.Equal(4, w.count);
        Assert.Equal("gold", w.label);

        // lists and arrays are the copy's own
        Assert.NotSame(t.Wiring.items, w.items);
        // Holds plain numbers and no references, but must be copied all the same; otherwise the 9
        // added below would turn up in the template.
        Assert.NotSame(t.Wiring.numbers, w.numbers);
        Assert.NotSame(t.Wiring.images, w.images);
        w.numbers.Add(9);
        Assert.Equal([1, 2, 3], t.Wiring.numbers);
        Assert.Same(t.Child, t.Wiring.items[0]);
    }

    [Fact]
    public void The_copys_Awake_already_sees_its_wired_references()
    {
        var (world, _) = NewWorld();
        var t = BuildTemplate(world);
        Assert.False(t.Wiring.wiredInAwake); // hidden template: never awoken
        t.Root.SetActive(true);
        t.Root.SetActive(false);

        var copy = world.Instantiate(t.Root, t.Root.Parent);
        // Awake sets the flag whatever it finds, so references wired too late would leave false
        // here, even if the flag was copied as true.
        copy.SetActive(true);
        Assert.True(copy.GetComponent<Wiring>()!.wiredInAwake);

        // a shown template gives a shown copy that wakes at once
        t.Root.SetActive(true);
        // Given a component, Instantiate copies its whole object and returns the matching
        // component of the copy.
        var shown = world.Instantiate(t.Wiring, t.Root.Parent);
        Assert.True(shown.gameObject.activeSelf);
        Assert.True(shown.wiredInAwake);
    }

    [Fact]
    public void Button_listeners_on_template_components_move_to_the_copy()
    {
        var (world, _) = NewWorld();
        var t = BuildTemplate(world);
        var outsideClicks = 0;
        // The target of this lambda is no component of the template, so there is nothing to turn
        // to the copy: template and copy call the same one.
        t.Button.onClick.AddListener(() => outsideClicks++);
        var copy = world.Instantiate(t.Root, t.Root.Parent);
        copy.rectTransform!.anchoredPosition = new Vector2(500, 500);
        copy.SetActive(true);
        world.Tick(Frame);

        // the icon sits at (5, 5) inside the card, scaled by 2
        world.Tap(500 + 20, 500 + 20);
        Assert.Equal(1, copy.GetComponent<Wiring>()!.clicks);
        Assert.Equal(0, t.Wiring.clicks);
        Assert.Equal(1, outsideClicks); // a listener on something else is kept as it is
        // Copying must neither add to the template's own listeners nor take any away.
        Assert.Equal(2, t.Button.onClick.ListenerCount);
    }

    [Fact]
    public void Copies_with_an_animator_animate_their_own_objects()
    {
        var (world, _) = NewWorld();
        var template = world.CreateObject("spinner");
        template.SetActive(false);
        var blade = world.CreateObject("blade", template);
        var clip = new AnimationClip("Spin", 0.5f);
        // The track names its target by path, so each copy's animator can find its own "blade"
        // under its own object.
        clip.Track(AnimatedProperty.Rotation, "blade").Key(0, 0f).Key(0.5f, 90f);
        template.AddComponent<Animator>().AddState(clip);

        var first = world.Instantiate(template);
        var second = world.Instantiate(template);
        first.SetActive(true);
        second.SetActive(true);
        world.Tick(Frame);
        first.GetComponent<Animator>()!.Play("Spin");
        // The copies start 40 frames apart, so they can only show different angles if each has its
        // own playback state.
        world.Frames(40);
        second.GetComponent<Animator>()!.Play("Spin");
        world.Frames(15);

        Assert.Equal(90f, first.GetChild(0).transform.localAngle);
        // Fifteen frames bring the second copy halfway through the half-second clip, 45 of 90
        // degrees, compared to the whole degree. The first is past the end and holds 90, and the
        // template's blade has not moved.
        Assert.Equal(45f, second.GetChild(0).transform.localAngle, 0);
        Assert.Equal(0f, blade.transform.localAngle);
        Assert.True(second.GetComponent<Animator>()!.HasState("Spin"));
    }
}
