/*
 * Checks the path from template JSON to live object trees and back. Read parses a document with a
 * resolver that knows two assets, Instantiate builds the tree, and the tests then inspect
 * components, references and the static TreeRecorder log that shows when objects were woken.
 * Failing documents must raise a TemplateException that names the place and must leave nothing in
 * the scene. Live trees from LiveTree are also cloned directly and written out, where links inside
 * the tree have to follow the copy and links to assets or outside objects have to stay.
 */
using System.Numerics;
using System.Text;
using Quaysong.Engine.Instancing;
using Quaysong.Engine.Runtime;
using Quaysong.Engine.Scenes;
using Quaysong.Engine.Serialization;

namespace Quaysong.Engine.Tests.Serialization;

public sealed class TemplateTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless();
    private readonly Texture2D _picture = new(2, 2) { name = "pic" };
    private readonly IAssetResolver _assets;

    public TemplateTests()
    {
        // The log is static and outlives the instance xUnit creates for each test, so it is
        // emptied before anything is built.
        TreeRecorder.Log.Clear();
        var sprite = new Sprite(_picture, new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f)) { name = "icon" };
        // The resolver knows only "pic" and "icon", which is why the name "missing" in the bad
        // templates cannot be found.
        _assets = AssetResolvers.FromAssets([_picture, sprite]);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The name is that of the asset, which errors report as AssetName; the name of the built
    /// object comes from the JSON root.
    /// </summary>
    private GameObjectTemplate Read(string json, string name = "Panel") => GameObjectTemplate.FromJson(json, name, _assets);

    /// <summary>
    /// Gives every kind of field at least one value that would show a sloppy conversion. Paths in
    /// "ref" start at the template root, an empty path means the root itself, and [1] picks the
    /// second of several children with the same name. The constant shares its name with the
    /// component class: as an argument it is this text, as a type argument it is the class.
    /// </summary>
    private const string Kitchen = """
    {
      "kind": "template", "version": 1,
      "root": {
        "name": "Panel", "layer": 5, "tag": "UI",
        "components": [
          { "type": "RectTransform", "fields": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [10, 20], "anchoredPosition": [3, 4] } },
          { "type": "Kitchen", "fields": {
              "number": -12, "big": 9007199254740993, "small": 255, "ratio": 0.25, "precise": 1e-300, "flag": true,
              "label": "你好 world", "letter": "z", "tint": [1, 0.5, 0.25, 0.75], "tint32": "#FF8000C0",
              "v2": [1, 2], "v3": [1, 2, 3], "v4": [1, 2, 3, 4], "rotation": [0, 0, 0.70710677, 0.70710677], "area": [1, 2, 30, 40],
              "mood": "Sleepy", "sides": "Left, Top", "words": ["a", "b"], "numbers": [3, 1, 2],
              "reward": { "item": "gold", "count": 3, "bonus": [1, 2] }, "rewards": [{ "item": "gem", "count": 1 }],
              "range": { "min": -1, "max": 1 },
              "picture": { "asset": "pic" }, "icon": "icon", "anyAsset": { "asset": "pic", "type": "Texture2D" },
              "target": { "ref": "Body/Item[1]" }, "targetTransform": { "ref": "Body", "component": "Transform" },
              "other": { "ref": "" }, "targets": [{ "ref": "Body/Item" }, { "ref": "Body/Item[1]" }, null],
              "_secret": 42, "Property": 1.5 } }
        ],
        "children": [
          { "name": "Body", "active": false, "children": [ { "name": "Item" }, { "name": "Item", "components": [ { "type": "TreeRecorder" } ] } ] }
        ]
      }
    }
    """;

    [Fact]
    public void InstanceCarriesTheTreeEveryFieldKindAndItsReferences()
    {
        var go = EngineObject.Instantiate(Read(Kitchen));
        Assert.Equal("Panel(Clone)", go.name);
        Assert.Equal(5, go.layer);
        Assert.Equal("UI", go.tag);
        // The root lists a RectTransform among its components, and it has to be the object's
        // transform rather than an addition to a plain one.
        var rt = Assert.IsType<RectTransform>(go.transform);
        Assert.Equal(new Vector2(1, 1), rt.anchorMax);
        Assert.Equal(new Vector2(3, 4), rt.anchoredPosition);
        var body = go.transform.Find("Body")!.gameObject;
        Assert.False(body.activeSelf);
        Assert.Equal(2, body.transform.childCount);

        var k = go.GetComponent<Kitchen>()!;
        // 9007199254740993 is 2^53 + 1, which a double cannot hold; a reader that went through
        // double would return a neighbouring number. 255 is the highest value a byte takes.
        Assert.Equal((-12, 9007199254740993L, (byte)255, 0.25f, 1e-300, true), (k.number, k.big, k.small, k.ratio, k.precise, k.flag));
        Assert.Equal(("你好 world", 'z'), (k.label, k.letter));
        Assert.Equal(new Color(1, 0.5f, 0.25f, 0.75f), k.tint);
        // The text #FF8000C0 is read as red, green, blue, alpha: FF = 255, 80 = 128, 00 = 0, C0 =
        // 192.
        Assert.Equal(new Color32(255, 128, 0, 192), k.tint32);
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3), new Vector4(1, 2, 3, 4)), (k.v2, k.v3, k.v4));
        Assert.Equal(new Quaternion(0, 0, 0.70710677f, 0.70710677f), k.rotation);
        Assert.Equal(new Rect(1, 2, 30, 40), k.area);
        Assert.Equal((Mood.Sleepy, Sides.Left | Sides.Top), (k.mood, k.sides));
        Assert.Equal(["a", "b"], k.words);
        Assert.Equal([3, 1, 2], k.numbers);
        Assert.Equal(("gold", 3), (k.reward!.item, k.reward.count));
        Assert.Equal([1, 2], k.reward.bonus);
        Assert.Equal("gem", Assert.Single(k.rewards).item);
        Assert.Equal((-1f, 1f), (k.range.min, k.range.max));
        Assert.Same(_picture, k.picture);
        Assert.Equal("icon", k.icon!.name);
        Assert.Same(_picture, k.anyAsset);
        // Item[1] counts from zero among the children of that name, so it is the second child of
        // Body. Body is inactive, which must not keep references from finding it or its children.
        Assert.Same(body.transform.GetChild(1).gameObject, k.target);
        Assert.Same(body.transform, k.targetTransform);
        // The empty path leads to the root, and with no component named the reference still lands
        // on the root's Kitchen.
        Assert.Same(k, k.other);
        Assert.Equal(new GameObject?[] { body.transform.GetChild(0).gameObject, body.transform.GetChild(1).gameObject, null }, k.targets);
        Assert.Equal((42, 1.5f), (k.Secret, k.Property));
        // The template mentions neither member, so 7 and 8 are values the component brings along
        // itself and building must not touch them.
        Assert.Equal((7, 8), (k.notStored, k.alsoNotStored));
    }

    [Fact]
    public void EveryInstanceGetsItsOwnCopiesAndItsOwnObjects()
    {
        var template = Read(Kitchen);
        var a = template.Instantiate().GetComponent<Kitchen>()!;
        var b = template.Instantiate().GetComponent<Kitchen>()!;
        // Changes a list and a nested object of one instance only. If the template handed out its
        // own parsed objects, b would show the extra word and the count 99.
        a.words.Add("only a");
        a.reward!.count = 99;
        Assert.Equal(["a", "b"], b.words);
        Assert.Equal(3, b.reward!.count);
        Assert.Same(b, b.other);
        Assert.True(b.target!.transform.IsChildOf(b.transform));
        // Assets are the exception to copying: both instances point at the same texture.
        Assert.Same(a.picture, b.picture);
    }

    [Fact]
    public void CreationNotificationsRunInTreeOrderOnceTheWholeTreeIsBuilt()
    {
        // R refers forward to C and C refers back to R, so neither order of building could satisfy
        // both if references were set while objects are still being made. The inactive branch
        // should stay silent.
        var template = Read("""
        { "root": { "name": "R", "components": [ { "type": "TreeRecorder", "fields": { "partner": { "ref": "B/C" }, "note": "r" } } ],
            "children": [
              { "name": "A", "components": [ { "type": "TreeRecorder", "fields": { "note": "a1" } }, { "type": "TreeRecorder", "fields": { "note": "a2" } } ] },
              { "name": "B", "children": [ { "name": "C", "components": [ { "type": "TreeRecorder", "fields": { "partner": { "ref": "" }, "note": "c" } } ] } ] },
              { "name": "Off", "active": false, "components": [ { "type": "TreeRecorder" } ] } ] } }
        """);
        var parent = new GameObject("Holder");
        var go = template.Instantiate(parent.transform);
        Assert.Same(parent.transform, go.transform.parent);
        // Order is depth first, parents before children and components as listed. Each component
        // gets its Awake and OnEnable as a pair before the next one is woken. R already prints C
        // as its partner, so the whole tree was linked before the first call.
        Assert.Equal(new[]
        {
            "Awake Holder/R(Clone) partner=C note=r", "OnEnable Holder/R(Clone)",
            "Awake Holder/R(Clone)/A partner=- note=a1", "OnEnable Holder/R(Clone)/A",
            "Awake Holder/R(Clone)/A partner=- note=a2", "OnEnable Holder/R(Clone)/A",
            "Awake Holder/R(Clone)/B/C partner=R(Clone) note=c", "OnEnable Holder/R(Clone)/B/C",
        }, TreeRecorder.Log);
        TreeRecorder.Log.Clear();
        _host.Step();
        // One Start each for R, a1, a2 and C. They fill indexes 0 to 3 of the cleared log, so the
        // Awake caused by activating Off is found at index 4.
        Assert.Equal(4, TreeRecorder.Log.Count(l => l.StartsWith("Start")));
        go.transform.Find("Off")!.gameObject.SetActive(true);
        Assert.Equal("Awake Holder/R(Clone)/Off partner=- note=", TreeRecorder.Log[4]);
    }

    [Fact]
    public void InstanceUnderAnInactiveParentWaitsForActivation()
    {
        var parent = new GameObject("Closed");
        parent.SetActive(false);
        var go = Read("""{ "root": { "name": "R", "components": [ { "type": "TreeRecorder" } ] } }""").Instantiate(parent.transform);
        Assert.Empty(TreeRecorder.Log);
        // The object's own flag is on; only the closed parent holds its Awake back, until the
        // parent is activated.
        Assert.True(go.activeSelf);
        parent.SetActive(true);
        Assert.StartsWith("Awake Closed/R(Clone)", TreeRecorder.Log[0]);
    }

    /// <summary>
    /// A null column means the exception must leave that detail empty, as with broken JSON, where
    /// no object was reached. An object without a name cannot be named in a path, so its position
    /// stands in: P/children[0]. A value inside a list is located the same way, as in
    /// rewards[0].count.
    /// </summary>
    public static TheoryData<string, string?, string?, string?, string> BadTemplates => new()
    {
        // json, object path, component, field, words of the problem
        { """{ "root": { "name": "P", "children": [ { "name": "C", "components": [ { "type": "NoSuchThing" } ] } ] } }""", "P/C", "NoSuchThing", null, "unknown component type \"NoSuchThing\"" },
        { """{ "root": { "name": "P", "components": [ { "type": "Kitchen", "fields": { "number": "twelve" } } ] } }""", "P", "Kitchen", "number", "expected a whole number, got the text \"twelve\"" },
        { """{ "root": { "name": "P", "components": [ { "type": "Kitchen", "fields": { "small": 256 } } ] } }""", "P", "Kitchen", "small", "out of range" },
        { """{ "root": { "name": "P", "components": [ { "type": "Kitchen", "fields": { "mood": "Happy" } } ] } }""", "P", "Kitchen", "mood", "\"Happy\" is not a value of Mood" },
        { """{ "root": { "name": "P", "components": [ { "type": "Kitchen", "fields": { "v3": [1, 2] } } ] } }""", "P", "Kitchen", "v3", "Vector3 as a list of 3 numbers" },
        { """{ "root": { "name": "P", "components": [ { "type": "Kitchen", "fields": { "rewards": [ { "count": true } ] } } ] } }""", "P", "Kitchen", "rewards[0].count", "expected a whole number" },
        { """{ "root": { "name": "P", "components": [ { "type": "Kitchen", "fields": { "target": { "ref": "Nowhere/Else" } } } ] } }""", "P", "Kitchen", "target", "broken reference: no object at \"Nowhere/Else\"" },
        { """{ "root": { "name": "P", "components": [ { "type": "Kitchen", "fields": { "other": { "ref": "" , "component": "TreeRecorder" } } } ] } }""", "P", "Kitchen", "other", "broken reference: the object \"\" has no TreeRecorder" },
        { """{ "root": { "name": "P", "components": [ { "type": "Kitchen", "fields": { "picture": { "asset": "missing" } } } ] } }""", "P", "Kitchen", "picture", "broken reference: no Texture2D asset \"missing\"" },
        { """{ "root": { "name": "P", "components": [ { "type": "Kitchen", "fields": { "picture": { "ref": "" } } } ] } }""", "P", "Kitchen", "picture", "takes an asset" },
        { """{ "root": { "name": "P", "components": [ { "type": "Kitchen", "fields": { "target": { "asset": "pic" } } } ] } }""", "P", "Kitchen", "target", "takes an object of the same tree" },
        { """{ "root": { "name": "P", "children": [ { "name": "Q", "active": "yes" } ] } }""", "P/Q", null, "active", "expected true or false" },
        { """{ "root": { "name": "P", "children": [ { "nam": "Q" } ] } }""", "P/children[0]", null, null, "needs a \"name\"" },
        { """{ "root": { "name": "P" """, null, null, null, "not valid JSON" },
        { """{ "kind": "scene", "roots": [] }""", null, null, null, "expected a document of kind \"template\"" },
    };

    [Theory]
    [MemberData(nameof(BadTemplates))]
    public void BadInputNamesFileAndPathAndBuildsNothing(string json, string? path, string? component, string? field, string problem)
    {
        // Counted beforehand because the active scene may already hold roots; an equal count
        // afterwards shows that no partial tree was left behind.
        int roots = SceneLoader.GetActiveScene().rootCount;
        // Reading and building share one lambda, so a row passes whichever of the two steps
        // detects its problem.
        var e = Assert.Throws<TemplateException>(() => Read(json, "ui/BadPanel").Instantiate());
        Assert.Equal("ui/BadPanel", e.AssetName);
        Assert.Equal(path, e.ObjectPath);
        Assert.Equal(component, e.Component);
        // An empty field name counts as no field, so either form satisfies a row that expects
        // null.
        Assert.Equal(field, string.IsNullOrEmpty(e.Field) ? null : e.Field);
        Assert.Contains(problem, e.Message);
        Assert.StartsWith("Template \"ui/BadPanel\"", e.Message);
        Assert.Equal(roots, SceneLoader.GetActiveScene().rootCount);
        Assert.Empty(EngineObject.FindObjectsOfType<Kitchen>(true));
    }

    [Fact]
    public void FailureWhileBuildingDestroysThePartialTreeBeforeAnyNotification()
    {
        // The document itself is well formed; the trouble starts only when Picky on the child
        // refuses -1. By then the parent and its TreeRecorder come earlier in the tree, so a
        // clean-up that missed them would show in the checks below.
        var template = Read("""
        { "root": { "name": "P", "components": [ { "type": "TreeRecorder" } ],
            "children": [ { "name": "Q", "components": [ { "type": "Picky", "fields": { "value": -1 } } ] } ] } }
        """);
        int roots = SceneLoader.GetActiveScene().rootCount;
        var e = Assert.Throws<TemplateException>(() => template.Instantiate());
        Assert.Equal(("P/Q", "Picky", "value"), (e.ObjectPath, e.Component, e.Field));
        Assert.Contains("no negatives", e.Message);
        // An empty log proves that the parent's recorder was never woken, even though its own part
        // of the tree was valid.
        Assert.Empty(TreeRecorder.Log);
        Assert.Equal(roots, SceneLoader.GetActiveScene().rootCount);
        Assert.Null(EngineObject.FindObjectOfType<TreeRecorder>(true));
    }

    [Fact]
    public void UnknownFieldsAreLoggedAndSkipped()
    {
        var logged = new List<string>();
        // Subscribing before Read catches the warning whether it is raised while reading or while
        // building.
        Application.loggedOnMainThread += (m, _, t) => { if (t == LogSeverity.Warning) logged.Add(m); };
        var go = Read("""{ "root": { "name": "P", "components": [ { "type": "Kitchen", "fields": { "numbr": 3, "number": 4 } } ] } }""").Instantiate();
        // The misspelt "numbr" stands before "number", so the 4 shows that the remaining fields
        // are still applied after a skipped one.
        Assert.Equal(4, go.GetComponent<Kitchen>()!.number);
        Assert.Contains(logged, m => m.Contains("\"P\"") && m.Contains("numbr"));
    }

    [Fact]
    public void RequiredComponentsAreAddedAndSingleOnesMerged()
    {
        // NeedsNeedy brings a Needy that the template never lists. The two Single entries must end
        // up in one component holding a = 1 and b = 2, so the second entry adds to the first
        // instead of replacing it.
        var go = Read("""
        { "root": { "name": "P", "components": [ { "type": "NeedsNeedy" }, { "type": "Single", "fields": { "a": 1 } }, { "type": "Single", "fields": { "b": 2 } } ] } }
        """).Instantiate();
        Assert.Single(go.GetComponents<Needy>());
        var single = Assert.Single(go.GetComponents<Single>());
        Assert.Equal((1, 2), (single.a, single.b));
    }

    /// <summary>
    /// Builds the tree shared by the cloning and writing tests, with one link of each kind: to an
    /// asset, to itself, to objects below the root and, in targets[0], to an object the caller
    /// keeps outside the tree. Two children share the name Twin, so a name alone is not enough to
    /// tell them apart.
    /// </summary>
    private static GameObject LiveTree(Texture2D picture, GameObject outside)
    {
        var root = GameObject.CreateUI("Live");
        root.transform.localPosition = new Vector3(1, 2, 0);
        var k = root.AddComponent<Kitchen>();
        var child = new GameObject("Child");
        child.transform.SetParent(root.transform, false);
        child.transform.localScale = new Vector3(2, 2, 2);
        var twin1 = new GameObject("Twin");
        var twin2 = new GameObject("Twin");
        twin1.transform.SetParent(child.transform, false);
        twin2.transform.SetParent(child.transform, false);
        k.number = 7;
        k.label = "live";
        k.words = ["x", "y"];
        k.reward = new Reward { item = "coin", count = 2 };
        k.picture = picture;
        k.target = twin2;
        k.targetTransform = child.transform;
        k.other = k;
        k.targets = [outside, twin1];
        k.Secret = 9;
        return root;
    }

    [Fact]
    public void LiveCloneRepointsInnerReferencesAndKeepsOuterOnes()
    {
        var outside = new GameObject("Outside");
        var original = LiveTree(_picture, outside);
        var parent = new GameObject("Parent");
        var copy = EngineObject.Instantiate(original, parent.transform);
        Assert.Equal("Live(Clone)", copy.name);
        Assert.Same(parent.transform, copy.transform.parent);
        Assert.Equal(new Vector3(1, 2, 0), copy.transform.localPosition);
        var k = copy.GetComponent<Kitchen>()!;
        var ok = original.GetComponent<Kitchen>()!;
        Assert.Equal((7, "live", 9), (k.number, k.label, k.Secret));
        // Different list objects with equal content: the clone must own its list, or adding to one
        // would change both.
        Assert.NotSame(ok.words, k.words);
        Assert.Equal(ok.words, k.words);
        Assert.NotSame(ok.reward, k.reward);
        Assert.Equal("coin", k.reward!.item);
        Assert.Same(_picture, k.picture);
        Assert.Same(k, k.other);
        // The original pointed at the second twin, so the clone has to point at child 1 of its own
        // Child and not at the first object of that name.
        Assert.Same(copy.transform.Find("Child")!.GetChild(1).gameObject, k.target);
        Assert.Same(copy.transform.Find("Child"), k.targetTransform);
        Assert.Equal(new Vector3(2, 2, 2), k.targetTransform!.localScale);
        // An object outside the cloned tree has no counterpart in the copy, so the link stays on
        // the original object.
        Assert.Same(outside, k.targets[0]);
        // Find returns the first child of that name, which is the copy of twin1.
        Assert.Same(copy.transform.Find("Child/Twin")!.gameObject, k.targets[1]);

        // Cloning a component clones its whole object and returns the matching component. The
        // original now has two Kitchens, and the number 2 instead of 7 shows that the second one
        // was picked.
        var second = original.AddComponent<Kitchen>();
        second.number = 2;
        var comp = EngineObject.Instantiate(second);
        Assert.NotSame(second, comp);
        Assert.Equal(("Live(Clone)", 2), (comp.gameObject.name, comp.number));
    }

    [Fact]
    public void WritingIsDeterministicAndReadingBackReproducesTheTree()
    {
        var outside = new GameObject("Outside");
        var original = LiveTree(_picture, outside);
        var first = EngineJson.WriteTemplate(original);
        var second = EngineJson.WriteTemplate(original);
        Assert.Equal(first, second);

        var template = GameObjectTemplate.FromJson(first, "Live", _assets);
        Assert.Equal(first, template.ToJson());
        var rebuilt = template.Instantiate();
        // Instantiate adds "(Clone)" to the root's name, which would otherwise be the first
        // difference between the two texts.
        rebuilt.name = "Live";
        // This slot pointed outside the tree, where no path from the root leads. It is set again
        // by hand so that both trees are in the same state when written.
        rebuilt.GetComponent<Kitchen>()!.targets[0] = outside;
        var again = EngineJson.WriteTemplate(rebuilt);
        Assert.Equal(Encoding.UTF8.GetString(first), Encoding.UTF8.GetString(again));

        var text = Encoding.UTF8.GetString(first);
        Assert.Contains("\"target\": {\n", text);
        // k.target is the second twin, so its path needs the index [1] to be told from its
        // sibling.
        Assert.Contains("\"ref\": \"Child/Twin[1]\"", text);
        Assert.Contains("\"asset\": \"pic\"", text);
        Assert.DoesNotContain("callback", text);
        Assert.DoesNotContain("notStored", text);
        // Line ends are plain \n on every platform; a \r would make the same tree give different
        // bytes depending on the system.
        Assert.DoesNotContain("\r", text);
    }

    [Fact]
    public void CallbackHooksRunAroundCopying()
    {
        var go = new GameObject("Hooks");
        var c = go.AddComponent<CallbackComponent>();
        c.keys = ["x", "y"];
        var copy = EngineObject.Instantiate(go).GetComponent<CallbackComponent>()!;
        // One clone calls the before hook once, on the source object.
        Assert.Equal(1, c.beforeCount);
        // The test never fills lookup, only keys, so the entry in the copy comes from its hook
        // after copying. The 1 is the zero-based position of "y" in keys.
        Assert.Equal(1, copy.lookup["y"]);
    }

    [Fact]
    public void InstantiateAtPositionAndWorldPlacement()
    {
        var template = Read("""{ "root": { "name": "P", "components": [ { "type": "Transform", "fields": { "localPosition": [1, 0, 0] } } ] } }""");
        var parent = new GameObject("Parent");
        parent.transform.position = new Vector3(10, 0, 0);
        // The template's position counts as local by default: 1 under a parent at 10 gives 11 in
        // the world.
        Assert.Equal(new Vector3(11, 0, 0), template.Instantiate(parent.transform).transform.position);
        // With worldPositionStays the same 1 is taken as a world position, so the parent's offset
        // of 10 is not added.
        Assert.Equal(new Vector3(1, 0, 0), template.Instantiate(parent.transform, worldPositionStays: true).transform.position);
        // An explicit position is in world space as well and replaces the template's own, so the
        // parent at 10 does not shift it.
        var placed = EngineObject.Instantiate(template, new Vector3(5, 6, 7), Quaternion.Identity, parent.transform);
        Assert.Equal(new Vector3(5, 6, 7), placed.transform.position);
    }
}
