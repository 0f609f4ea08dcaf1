/*
 * Loads JSON templates and scenes through a runtime and checks the result: field values, resolved
 * references, cached dormant trees, and the ContentException raised by a faulty file. Each test
 * opens its own ContentWorld, either over the sample fixtures or over an empty folder that it
 * fills with Write before loading, and disposes it on leaving. The JSON of the fault tables is put
 * together by string helpers that splice one fragment into a fixed tree, so expected node paths
 * and line numbers depend on the layout of those helpers. Field names and check messages come from
 * the test behaviours such as Everything, Projectile and Flyer, so a rename there must be repeated
 * in the strings here.
 */
using System.Numerics;

namespace Engine.Tests.Content;

public class ContentTemplateTests
{
    [Fact]
    public void EveryKindOfValueIsRead()
    {
        using var w = ContentWorld.OverFixtures();
        var t = w.Runtime.Resources.LoadTemplate("Test/Everything")!;
        var e = t.GetBehaviour<Everything>()!;

        Assert.Equal((5, "Player"), (t.Layer, t.Tag));
        Assert.Equal(new Vector3(1, 2, 3), t.Transform.LocalPosition);
        // Angles are compared to 3 decimals because rotations go through floating-point
        // conversions that need not give back exactly 90.
        Assert.Equal(90f, t.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(new Vector3(2, 2, 2), t.Transform.LocalScale);

        Assert.Equal((42, 9000000000L, (byte)255, 1.5f, 0.125, true), (e.Count, e.Big, e.Small, e.Speed, e.Precise, e.Flag));
        Assert.Equal(("Archer", 'x', Mood.Angry, Sides.Left | Sides.Right), (e.Title, e.Letter, e.Mood, e.Sides));
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3), new Vector4(1, 2, 3, 4)), (e.V2, e.V3, e.V4));
        Assert.Equal(90f, Transform.ToEuler(e.Turn).Z, 3);
        // A colour channel is a byte divided by 255, so 128 becomes about 0.502, and an opaque
        // colour has alpha 1.
        Assert.Equal(new Color(1, 128 / 255f, 0, 1), e.Tint);
        Assert.Equal(128 / 255f, e.Faded.A, 5);
        // Maybe starts as 5 in its initializer, so null here shows that the load wrote a null into
        // the nullable field instead of skipping it.
        Assert.Null(e.Maybe);
        // The numbers are out of order, so this also fails if the list were sorted or reversed on
        // the way in.
        Assert.Equal([3, 1, 2], e.Numbers);
        Assert.Equal([Vector3.Zero, Vector3.One], e.Points);
        // Stats is a plain class read as a nested object, and its Next is a second Stats inside
        // the first, which shows that nesting recurses.
        Assert.Equal((10, 2f, 11), (e.Stats!.Hp, e.Stats.Speed, e.Stats.Next!.Hp));
        Assert.Equal(["a", "b"], e.Stats.Names);
        Assert.Equal((-1f, 1f), (e.Span.Min, e.Span.Max));
        Assert.Equal([1, 2], e.StatList.Select(s => s.Hp));
        // Hidden and SecretValue are read-only views of a private field and a private property
        // that carry ContentField. The attribute is what opens them to content; the private
        // _unmarked field is refused in the Faults table.
        Assert.Equal((7f, 3, "s"), (e.Prop, e.Hidden, e.SecretValue));
        Assert.False(e.Enabled);
    }

    [Fact]
    public void ReferencesFindNodesComponentsAndResources()
    {
        using var w = ContentWorld.OverFixtures();
        var t = w.Runtime.Resources.LoadTemplate("Test/Everything")!;
        var e = t.GetBehaviour<Everything>()!;
        var head = t.Find("Body/Head")!;

        // Identity is checked rather than equality: a reference has to resolve to the very node or
        // behaviour of this tree, not to a second one that looks alike.
        Assert.Same(t, e.Root);
        Assert.Same(e, e.Self);
        Assert.Same(head, e.Target);
        Assert.Same(t.Find("Body")!.Transform, e.TargetTransform);
        Assert.Same(head.GetBehaviour<Marker>(), e.TargetMarker);
        // Named is declared as plain Behaviour, so its type alone cannot choose between the Marker
        // and the OtherMarker looked up on the same node.
        Assert.Same(head.GetBehaviour<OtherMarker>(), e.Named);
        Assert.Equal([t.Find("Body")!, head], e.Targets);
        // This can hold only because the loader caches: the template reached through the field and
        // the one asked for by path are one object.
        Assert.Same(w.Runtime.Resources.LoadTemplate("Test/Small"), e.Template);
        Assert.Equal("Hello, note.\n", e.Notes!.Text);
        Assert.Same(w.Runtime.Resources.Load<TextResource>("Texts/Note"), e.Notes);
    }

    [Fact]
    public void ATemplateIsADormantCachedTreeAndInstancesAreLiveCopies()
    {
        using var w = ContentWorld.OverFixtures();
        // Seen is a static list shared by all probes, so entries left by other tests must go
        // before the Empty check below means anything.
        WakeProbe.Seen.Clear();
        var t = w.Runtime.Resources.LoadTemplate("Test/Probes")!;
        Assert.Same(t, w.Runtime.Resources.LoadTemplate("Test/Probes"));
        Assert.Null(t.Scene);
        Assert.False(t.IsLive);
        // A frame passes while only the template exists. Since it belongs to no scene, its probes
        // must not wake.
        w.Runtime.Step(0.02f);
        Assert.Empty(WakeProbe.Seen);

        var a = SceneObject.Copy(t);
        var b = SceneObject.Copy(t);
        Assert.NotSame(a, b);
        Assert.True(a.IsLive && b.IsLive);
        // References inside the copied tree are remapped: b's probe points at b's own Kid, not at
        // the template's.
        Assert.Same(b.Find("Kid"), b.GetBehaviour<WakeProbe>()!.Other);

        // A copy of the template that refers to templates keeps sharing them.
        var e = SceneObject.Copy(w.Runtime.Resources.LoadTemplate("Test/Everything")!).GetBehaviour<Everything>()!;
        Assert.Same(w.Runtime.Resources.LoadTemplate("Test/Small"), e.Template);
        // Template above lies outside the copied tree and stays shared, while Target lies inside
        // it and moves to the copy's own head.
        Assert.Same(e.Owner.Find("Body/Head"), e.Target);
    }

    [Fact]
    public void ATemplateThatRefersToItselfLoads()
    {
        using var w = ContentWorld.OverFixtures();
        // The inner reference has to receive the tree that is still being built. Starting a fresh
        // load for it would recurse without end.
        var t = w.Runtime.Resources.LoadTemplate("Test/Loop")!;
        Assert.Same(t, t.GetBehaviour<Everything>()!.Template);
    }

    [Fact]
    public void ATemplateFillsABehaviourFieldWithItsRootsBehaviour()
    {
        using var w = ContentWorld.Empty();
        const string L = "Engine.Tests.Content.Launcher";
        // The root has a Marker ahead of its HeavyShot, and the child Tip has a plain Shot. A
        // lookup that took the first component, or searched the children, would pick the wrong
        // one.
        w.Write("Resources/Shots/Arrow.json", """
            { "name": "Arrow", "components": [{ "type": "Engine.Tests.Content.Marker" }, { "type": "Engine.Tests.Content.HeavyShot", "fields": { "Speed": 20 } }],
              "children": [{ "name": "Tip", "components": [{ "type": "Engine.Tests.Content.Shot" }] }] }
            """);
        w.Write("Resources/Bow.json", $$"""
            { "name": "Bow", "components": [{ "type": "{{L}}", "fields": {
                "ShotPrefab": { "resource": "Shots/Arrow", "kind": "template" },
                "HeavyPrefab": { "resource": "Shots/Arrow", "kind": "template" },
                "Spares": [{ "resource": "Shots/Arrow", "kind": "template" }] } }] }
            """);
        // A template naming itself: its copies keep the dormant template, as with any resource.
        w.Write("Resources/Shots/Split.json", $$"""
            { "name": "Split", "components": [{ "type": "Engine.Tests.Content.Shot" }, { "type": "{{L}}", "fields": {
                "ShotPrefab": { "resource": "Shots/Split", "kind": "template" },
                "Self": { "resource": "Shots/Split", "kind": "template" } } }] }
            """);
        var r = w.Runtime.Resources;
        // OfType with Single also proves that the root holds exactly one HeavyShot. This instance
        // is the yardstick for the identity checks below.
        var arrow = r.LoadTemplate("Shots/Arrow")!.Behaviours.OfType<HeavyShot>().Single();

        var bow = r.LoadTemplate("Bow")!.GetBehaviour<Launcher>()!;
        // HeavyShot derives from Shot, so the same root behaviour fits the Shot field, the
        // HeavyShot field and the list element.
        Assert.Same(arrow, bow.ShotPrefab);
        Assert.Same(arrow, bow.HeavyPrefab);
        Assert.Same(arrow, Assert.Single(bow.Spares));
        // Shot.Speed defaults to 1, so 20 shows that the arrow's own field values were applied.
        Assert.Equal(20, bow.ShotPrefab!.Speed);

        // The arrow is not part of the bow's tree, so copying the bow keeps pointing at the
        // dormant arrow instead of cloning it.
        var copy = SceneObject.Copy(bow.Owner).GetBehaviour<Launcher>()!;
        Assert.Same(arrow, copy.ShotPrefab);
        Assert.Same(arrow, copy.Spares[0]);
        // Copying a behaviour copies its whole object and returns the matching behaviour of the
        // copy. The copy is live while the template it came from stays dormant.
        var fired = SceneObject.Copy(copy.ShotPrefab!);
        Assert.True(fired.Owner.IsLive && !arrow.Owner.IsLive);
        Assert.Equal(20, fired.Speed);

        var split = r.LoadTemplate("Shots/Split")!;
        var splitCopy = SceneObject.Copy(split).GetBehaviour<Launcher>()!;
        // Here the resource is the very tree being copied, so a plain inside-the-tree remap would
        // point at the copy. A field filled from a resource must keep the template, or a shot that
        // splits would clone its own changed state.
        Assert.Same(split.GetBehaviour<Shot>(), splitCopy.ShotPrefab);
        Assert.Same(split, splitCopy.Self);
        // The rule has to survive a second generation, where the source of the copy is a live
        // object and not the template.
        var again = SceneObject.Copy(splitCopy.Owner).GetBehaviour<Launcher>()!;
        Assert.Same(split, again.Self);
    }

    /// <summary>
    /// COMPONENT sits on the first line of the text and KID on the second, which is where the line
    /// numbers in CheckFaults come from. Moving a line break here changes those numbers.
    /// </summary>
    const string Checked = """
        { "name": "Root", "components": [COMPONENT],
          "children": [{ "name": "Kid", "children": [{ "name": "Arm" }, { "name": "Hand" }], "components": [KID] }] }
        """;

    /// <summary>
    /// An argument left out gives an empty component list. Replace is case-sensitive, so the node
    /// name Kid and paths such as Kid/Arm are untouched; a component text must not itself contain
    /// KID in capitals.
    /// </summary>
    static string CheckCase(string component = "", string kid = "") => Checked.Replace("COMPONENT", component).Replace("KID", kid);

    public static TheoryData<string, string, string, string?, string, int> CheckFaults => new()
    {
        // file, its text, node path, field, words of the message, line of the fault
        { "Resources/Bad.json", CheckCase(kid: """{ "type": "Engine.Tests.Content.Projectile", "fields": { "Speed": 0 } }"""), "Root/Kid", "Speed", "Engine.Tests.Content.Projectile: a projectile's speed must be above 0, not 0", 2 },
        // A field the file leaves alone is checked too; the fault points at the component.
        { "Resources/Bad.json", CheckCase("""{ "type": "Engine.Tests.Content.Projectile" }"""), "Root", "Speed", "speed must be above 0", 1 },
        { "Resources/Bad.json", CheckCase("""{ "type": "Engine.Tests.Content.Flyer", "fields": { "Arms": [{ "ref": "Kid/Arm" }],""" + "\n" + """ "Hands": [] } }"""), "Root", "hands", "0 hands for 1 arms", 2 },
        { "Resources/Bad.json", CheckCase("""{ "type": "Engine.Tests.Content.Flyer", "fields": { "Broken": true } }"""), "Root", null, "checking Engine.Tests.Content.Flyer failed: the flyer's check broke", 1 },
        { "Scenes/Bad.json", """
            { "roots": [{ "name": "World", "children": [{ "name": "Farm", "components": [{ "type": "Engine.Tests.Content.Producer", "fields": { "Makes": "Food" } }] },
              { "name": "Mill", "components": [{ "type": "Engine.Tests.Content.Producer",
                "fields": { "Makes": "Wood" } }] }] }] }
            """, "World/Mill", "Makes", "a scene's producers make Food, not Wood", 3 },
    };

    [Theory]
    [MemberData(nameof(CheckFaults))]
    public void ABehavioursContentCheckFailsTheLoadNamingFileNodeAndField(string file, string json, string nodePath, string? field, string words, int line)
    {
        using var w = ContentWorld.Empty();
        w.Write(file, json);
        // A local function because the load is tried twice: the second try must fail the same way
        // instead of finding something left by the first.
        ContentException Load() => Assert.Throws<ContentException>(() =>
        {
            // The folder in the file name decides which loader is used. Both take the name without
            // folder or extension, hence plain "Bad".
            if (file.StartsWith("Scenes/", StringComparison.Ordinal)) w.Runtime.Scenes.Load("Bad");
            else w.Runtime.Resources.LoadTemplate("Bad");
        });

        var e = Load();
        Assert.Equal((file, nodePath, field, line), (e.File, e.NodePath, e.Field, e.Line));
        Assert.Contains(words, e.Message);
        Assert.Contains($"node '{nodePath}'", e.Message);
        // Nothing of the refused file stays: not cached, not in a scene.
        Assert.Equal(e.Message, Load().Message);
        // This matters for the scene row, whose root is named World: the load must fail before
        // that root enters the active scene.
        Assert.DoesNotContain(w.Runtime.Scenes.ActiveScene.Roots, r => r.Name is "World");
    }

    [Fact]
    public void ContentThatPassesItsChecksLoads()
    {
        using var w = ContentWorld.Empty();
        // One arm and one hand satisfy Flyer's count rule, and 12 is above Projectile's limit of
        // 0. Both checks therefore run and return null.
        w.Write("Resources/Good.json", CheckCase(
            """{ "type": "Engine.Tests.Content.Flyer", "fields": { "Arms": [{ "ref": "Kid/Arm" }], "Hands": [{ "ref": "Kid/Hand" }] } }""",
            """{ "type": "Engine.Tests.Content.Projectile", "fields": { "Speed": 12 } }"""));
        var t = w.Runtime.Resources.LoadTemplate("Good")!;
        Assert.Equal(12, t.Find("Kid")!.GetBehaviour<Projectile>()!.Speed);
        // Code may still set what content may not: checks are for files, never for setters.
        var copy = SceneObject.Copy(t).Find("Kid")!.GetBehaviour<Projectile>()!;
        copy.Speed = 0;
        Assert.Equal(0, copy.Speed);
    }

    const string E = "Engine.Tests.Content.Everything";

    /// <summary>
    /// With two dollar signs only doubled braces interpolate, so single braces stay literal JSON.
    /// The fields text is inserted as it is and must be valid JSON members; an empty string gives
    /// an object without fields.
    /// </summary>
    static string Comp(string fields, string type = E) => $$"""{ "type": "{{type}}", "fields": { {{fields}} } }""";

    /// <summary>
    /// Places the components on the root and the extra members on Leaf. The extra text is followed
    /// by another member, so it has to end with its own comma, as in "keep": true, with the comma
    /// included.
    /// </summary>
    static string Node(string components, string extra = "") =>
        $$"""{ "name": "Root", "components": [{{components}}], "children": [ { "name": "Kid", "children": [{ "name": "Leaf", {{extra}} "components": [] }] } ] }""";

    /// <summary>
    /// Places the components three levels down, so that the reported path must be built from all
    /// the ancestors: Root/Kid/Leaf.
    /// </summary>
    static string Deep(string components) =>
        $$"""{ "name": "Root", "children": [ { "name": "Kid", "children": [{ "name": "Leaf", "components": [{{components}}] }] } ] }""";

    /// <summary>
    /// The field column is a path inside the component, such as Stats.Level or Numbers[1]; for
    /// faults of the node itself it is the node's member. Limits follow the field's type: 300
    /// overflows the byte Small, and -1 is below the ulong Huge. The Stats.Level message comes from
    /// the property's own setter. Test/Small is written by the test that uses this table, without a
    /// Marker. Texts/Note is not written, so its row also shows that the kind is compared with the
    /// field before the resource is looked up.
    /// </summary>
    public static TheoryData<string, string, string, string> Faults => new()
    {
        // json, node path, field, words the message must hold
        { Deep(Comp("", "Nowhere.Missing")), "Root/Kid/Leaf", "type", "unknown component type 'Nowhere.Missing'" },
        { Deep(Comp("", "System.String")), "Root/Kid/Leaf", "type", "not a concrete behaviour" },
        { Deep(Comp("\"Cuont\": 1")), "Root/Kid/Leaf", "Cuont", "has no field 'Cuont'" },
        { Deep(Comp("\"_unmarked\": 1")), "Root/Kid/Leaf", "_unmarked", "has no field '_unmarked'" },
        { Deep(Comp("\"Hidden\": 1")), "Root/Kid/Leaf", "Hidden", "has no field 'Hidden'" },
        { Node(Comp("\"Count\": \"many\"")), "Root", "Count", "expected a whole number, got a text" },
        { Node(Comp("\"Count\": 1.5")), "Root", "Count", "expected a whole number" },
        { Node(Comp("\"Small\": 300")), "Root", "Small", "out of range" },
        { Node(Comp("\"Count\": 99999999999999999999")), "Root", "Count", "out of range" },
        { Node(Comp("\"Huge\": -99999999999999999999")), "Root", "Huge", "out of range" },
        { Node(Comp("\"Huge\": -1")), "Root", "Huge", "out of range" },
        { Node(Comp("\"Stats\": { \"Level\": -1 }")), "Root", "Stats.Level", "a level is never negative" },
        { Node(Comp("\"Flag\": 1")), "Root", "Flag", "true or false" },
        { Node(Comp("\"Mood\": \"Sleepy\"")), "Root", "Mood", "'Sleepy' is not a name of Engine.Tests.Content.Mood" },
        { Node(Comp("\"Mood\": 1")), "Root", "Mood", "expected a name" },
        { Node(Comp("\"Mood\": \"Calm, Angry\"")), "Root", "Mood", "not a name" },
        { Node(Comp("\"Tint\": \"red\"")), "Root", "Tint", "#RRGGBB" },
        { Node(Comp("\"V3\": [1, 2]")), "Root", "V3", "array of 3 numbers" },
        { Node(Comp("\"Speed\": null")), "Root", "Speed", "null is not a value" },
        { Node(Comp("\"Numbers\": [1, \"two\"]")), "Root", "Numbers[1]", "whole number" },
        { Node(Comp("\"Stats\": { \"Hpp\": 1 }")), "Root", "Stats.Hpp", "has no field 'Hpp'" },
        { Node(Comp("\"StatList\": [{ \"Hp\": true }]")), "Root", "StatList[0].Hp", "whole number" },
        { Node(Comp("\"Target\": { \"ref\": \"Kid/Nope\" }")), "Root", "Target", "no node at path 'Kid/Nope'" },
        { Node(Comp("\"Target\": \"Kid\"")), "Root", "Target", "expected a reference" },
        { Node(Comp("\"TargetMarker\": { \"ref\": \"Kid\" }")), "Root", "TargetMarker", "has no Engine.Tests.Content.Marker" },
        { Node(Comp("\"Named\": { \"ref\": \"Kid\", \"component\": \"No.Such\" }")), "Root", "Named", "unknown component type 'No.Such'" },
        { Node(Comp("\"Template\": { \"resource\": \"Test/Absent\", \"kind\": \"template\" }")), "Root", "Template", "template resource 'Test/Absent' not found" },
        { Node(Comp("\"Template\": { \"resource\": \"../Secret\", \"kind\": \"template\" }")), "Root", "Template", "not allowed" },
        { Node(Comp("\"Template\": { \"resource\": \"Test/Small\" }")), "Root", "Template", "needs its \"kind\"" },
        { Node(Comp("\"Template\": { \"resource\": \"Test/Small\", \"kind\": \"picture\" }")), "Root", "Template", "unknown resource kind 'picture'" },
        { Node(Comp("\"Notes\": { \"resource\": \"Test/Small\", \"kind\": \"template\" }")), "Root", "Notes", "does not fit" },
        { Deep(Comp("\"TargetMarker\": { \"resource\": \"Test/Small\", \"kind\": \"template\" }")), "Root/Kid/Leaf", "TargetMarker", "template 'Test/Small' has no Engine.Tests.Content.Marker on its root" },
        { Node(Comp("\"TargetMarker\": { \"resource\": \"Texts/Note\", \"kind\": \"text\" }")), "Root", "TargetMarker", "a text resource does not fit" },
        { Node("", "\"colour\": 1,"), "Root/Kid/Leaf", "colour", "unknown node member" },
        { Node("", "\"transform\": { \"position\": [0, 0] },"), "Root/Kid/Leaf", "transform.position", "array of 3 numbers" },
        { Node("", "\"keep\": true,"), "Root/Kid/Leaf", "keep", "unknown node member" },
        { Node("{ \"fields\": {} }"), "Root", "components[0].type", "full type name" },
    };

    [Fact]
    public void WholeNumbersBeyondALongFitTheFieldsThatHoldThem()
    {
        using var w = ContentWorld.Empty();
        // 18446744073709551615 is the largest ulong, about twice the largest long, so reading it
        // through a long would overflow. 100000000000000000000 exceeds even a ulong and fits only
        // the floating-point fields.
        w.Write("Resources/Big.json", Node(Comp("\"Huge\": 18446744073709551615, \"Precise\": 100000000000000000000, \"Speed\": 100000000000000000000")));
        var e = w.Runtime.Resources.LoadTemplate("Big")!.GetBehaviour<Everything>()!;
        Assert.Equal(ulong.MaxValue, e.Huge);
        Assert.Equal(1e20, e.Precise);
        Assert.Equal(1e20f, e.Speed);
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void AFaultyTemplateFailsNamingFileNodeAndField(string json, string nodePath, string field, string words)
    {
        using var w = ContentWorld.Empty();
        // Rows that refer to Test/Small expect a complaint about its kind or its behaviours.
        // Without this file they would fail as not found instead.
        w.Write("Resources/Test/Small.json", """{ "name": "Small" }""");
        w.Write("Resources/Bad/Unit.json", json);

        var e = Assert.Throws<ContentException>(() => w.Runtime.Resources.LoadTemplate("Bad/Unit"));

        Assert.Equal("Resources/Bad/Unit.json", e.File);
        Assert.Equal(nodePath, e.NodePath);
        Assert.Equal(field, e.Field);
        Assert.Contains(words, e.Message);
        // Only the start of the line note is checked, since the table gives no line numbers.
        Assert.StartsWith("Resources/Bad/Unit.json (line ", e.Message);
        Assert.Contains($"node '{nodePath}'", e.Message);
        Assert.Contains($"field '{field}'", e.Message);
        // A failed load is not cached as if it had worked.
        Assert.Throws<ContentException>(() => w.Runtime.Resources.LoadTemplate("Bad/Unit"));
    }

    [Theory]
    [InlineData("{ \"name\": \"A\",\n  \"layer\": 1,,\n}", 2)]
    [InlineData("{ \"name\": \"A\"\n\n  \"tag\": \"x\" }", 3)]
    [InlineData("{ \"name\": \"A\" } { }", 1)]
    [InlineData("{ \"name\": \"A\", \"name\": \"B\" }", 1)]
    public void MalformedJsonNamesTheFileAndLine(string json, int line)
    {
        using var w = ContentWorld.Empty();
        w.Write("Resources/Bad.json", json);
        var e = Assert.Throws<ContentException>(() => w.Runtime.Resources.LoadTemplate("Bad"));
        Assert.Equal("Resources/Bad.json", e.File);
        Assert.Equal(line, e.Line);
        // Asks only that a position was recorded, without tying the test to the parser's exact
        // column.
        Assert.True(e.Position > 0);
        Assert.Contains("malformed JSON", e.Message);
    }

    /// <summary>
    /// The doubled backslashes leave JSON escapes in the text, so in the third row the reader
    /// decodes them into a real bell and a real U+202E, and the message has to escape them again,
    /// with upper-case hex digits. Tab and line feed come back in their short forms.
    /// </summary>
    public static TheoryData<string, string> Unprintables => new()
    {
        // the file's text, the escaped words the message must hold
        // Cut short: the reader reports the end of the text as a NUL.
        { "{ \"roots\": [{ \"name\"", "got: \\u0000" },
        { "{ \"roots\": [{ \"name\"\0\0\0", "got: \\u0000" },
        { "{ \"roots\": [{ \"name\": \"A\", \"col\\u0007our\\u202e\": 1 }] }", "field 'col\\u0007our\\u202E'" },
        { "{ \"roots\": [{ \"name\": \"A\\tB\\n\", \"components\": [{ \"type\": \"No.Such\" }] }] }", "node 'A\\tB\\n'" },
    };

    [Theory]
    [MemberData(nameof(Unprintables))]
    public void AFaultsMessageShowsUnprintableCharactersEscaped(string json, string words)
    {
        using var w = ContentWorld.Empty();
        w.Write("Scenes/Bad.json", json);
        var e = Assert.Throws<ContentException>(() => w.Runtime.Scenes.Load("Bad"));
        Assert.Contains(words, e.Message);
        // U+202E is a format character that reverses text direction; char.IsControl is false for
        // it, so it needs its own test.
        Assert.DoesNotContain(e.Message, c => char.IsControl(c) || c == '\u202e');
    }

    [Fact]
    public void ATemplateReferringBackIntoAFailedOneIsNotKept()
    {
        using var w = ContentWorld.Empty();
        // Outer refers to Inner, which refers back to Outer; Outer then fails on a later field.
        w.Write("Resources/Outer.json", Node(Comp("\"Template\": { \"resource\": \"Inner\", \"kind\": \"template\" }, \"Count\": \"x\"")));
        w.Write("Resources/Inner.json", Node(Comp("\"Template\": { \"resource\": \"Outer\", \"kind\": \"template\" }")));
        // By the time Count fails, Inner has finished loading and holds the half-built Outer.
        // Dropping Outer alone from the cache would leave Inner pointing at a discarded tree.
        Assert.Throws<ContentException>(() => w.Runtime.Resources.LoadTemplate("Outer"));

        // The bad Count is gone, so both files can load now. Asking for Inner first exposes a
        // stale cached Inner, whose Template would not be alive.
        w.Write("Resources/Outer.json", Node(Comp("\"Template\": { \"resource\": \"Inner\", \"kind\": \"template\" }")));
        var inner = w.Runtime.Resources.LoadTemplate("Inner")!;
        var outer = inner.GetBehaviour<Everything>()!.Template!;
        Assert.True(outer.Alive());
        Assert.Same(w.Runtime.Resources.LoadTemplate("Outer"), outer);
    }

    [Fact]
    public void AFaultInAReferredTemplateNamesThatTemplate()
    {
        using var w = ContentWorld.Empty();
        w.Write("Resources/Outer.json", Node(Comp("\"Template\": { \"resource\": \"Inner\", \"kind\": \"template\" }")));
        w.Write("Resources/Inner.json", Deep(Comp("\"Count\": []")));
        // Outer is the one asked for, but the fault must carry the file, node and field of Inner,
        // where the array given for Count has to be mended.
        var e = Assert.Throws<ContentException>(() => w.Runtime.Resources.LoadTemplate("Outer"));
        Assert.Equal("Resources/Inner.json", e.File);
        Assert.Equal("Root/Kid/Leaf", e.NodePath);
        Assert.Equal("Count", e.Field);
    }
}
