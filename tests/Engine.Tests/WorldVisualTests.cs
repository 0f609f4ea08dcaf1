/*
 * Checks the engine's visual layer by its data rather than by drawn pixels: primitive meshes,
 * material shading and copying, batching, scene light, and the placement of shadows, lines and
 * labels. The mesh, material and group-retention tests work on plain objects. Tests that need
 * scene objects create a Rig first and hold it until the end, because the objects and behaviours
 * they make live in its runtime. Expected numbers are worked out by hand from the inputs, so a
 * change to a formula shows up as a changed number here.
 */
using System.Numerics;

namespace Engine.Tests;

public sealed class WorldVisualTests
{
    /// <summary>
    /// Built from the enum itself, so a new shape is tested without editing this list. It is then
    /// expected to fill a unit cube unless the size switch below gets a case for it.
    /// </summary>
    public static TheoryData<ShapeKind> Shapes => new(Enum.GetValues<ShapeKind>());

    [Theory]
    [MemberData(nameof(Shapes))]
    public void EveryShapeFitsItsUnitSizeAndFacesOutward(ShapeKind shape)
    {
        var mesh = PrimitiveMesh.For(shape);
        Assert.Equal(shape, mesh.Shape);
        // Vertices are not shared between triangles: triangle t owns positions 3t, 3t+1 and 3t+2.
        // The loop below relies on that layout.
        Assert.Equal(mesh.TriangleCount * 3, mesh.VertexCount);
        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
        Assert.Equal(mesh.VertexCount, mesh.TexCoords.Length);
        // Starting from the opposite extremes makes the first position replace both bounds.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in mesh.Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        // A capsule is twice as tall as it is wide, a plane has no height in Y and a quad no depth
        // in Z. Other shapes span one unit on each axis.
        var expected = shape switch
        {
            ShapeKind.Capsule => new Vector3(1, 2, 1),
            ShapeKind.Plane => new Vector3(1, 0, 1),
            ShapeKind.Quad => new Vector3(1, 1, 0),
            _ => Vector3.One,
        };
        Assert.True(Vector3.Distance(max - min, expected) < 1e-3f, $"{shape} spans {max - min}");
        // Checked apart from the size, since a shifted mesh would still have the right span.
        Assert.True(Vector3.Distance((max + min) / 2, Vector3.Zero) < 1e-3f, $"{shape} is centred at {(max + min) / 2}");
        for (var t = 0; t < mesh.TriangleCount; t++)
        {
            var a = mesh.Positions[3 * t]; var b = mesh.Positions[3 * t + 1]; var c = mesh.Positions[3 * t + 2];
            var face = mesh.FaceNormals[t];
            // The stated face normal is the winding's own, and every corner normal leans the same way.
            Assert.True(Vector3.Dot(Vector3.Normalize(Vector3.Cross(b - a, c - a)), face) > 0.99f);
            // Corner normals may be smoothed away from the face normal, so they only have to stay
            // within 90 degrees of it.
            for (var k = 0; k < 3; k++) Assert.True(Vector3.Dot(mesh.Normals[3 * t + k], face) > 0f, $"{shape} triangle {t} corner {k}");
            // With the mesh centred on the origin, the triangle's centroid points outward, so an
            // outward face gives a dot product of zero or more. The small negative bound absorbs
            // rounding. Two-sided meshes are exempt because they have no inside.
            if (!mesh.TwoSided) Assert.True(Vector3.Dot(face, (a + b + c) / 3) > -1e-4f, $"{shape} triangle {t} faces in");
        }
        Assert.All(mesh.TexCoords, uv => Assert.True(uv.X is >= 0 and <= 1 && uv.Y is >= 0 and <= 1));
    }

    /// <summary>
    /// The result is light times a blend from the saturation colour (saturation 0) to the
    /// material's own colour (saturation 1). Green at 0.5 over white gives (0.5, 1, 0.5). In the
    /// last row saturation 0 leaves only #8C8C80: 140/255 × 0.5 = 0.2745 and 128/255 × 0.5 = 0.251.
    /// </summary>
    [Theory]
    // colour, light, saturation, saturation colour, expected
    [InlineData("#FF0000", 1f, 1f, "#FFFFFF", 1f, 0f, 0f)]
    [InlineData("#FF0000", 0.5f, 1f, "#FFFFFF", 0.5f, 0f, 0f)]
    [InlineData("#FF0000", 1f, 0f, "#FFFFFF", 1f, 1f, 1f)]
    [InlineData("#FFFFFF", 1f, 1f, "#FF8000", 1f, 1f, 1f)]
    [InlineData("#00FF00", 1f, 0.5f, "#FFFFFF", 0.5f, 1f, 0.5f)]
    [InlineData("#3366EE", 0.5f, 0f, "#8C8C80", 0.2745f, 0.2745f, 0.251f)]
    public void AMaterialShadesBetweenItsSaturationColourAndItsOwnByItsSaturation(string colour, float light, float saturation, string tint, float r, float g, float b)
    {
        Assert.True(Color.TryParse(colour, out var c));
        Assert.True(Color.TryParse(tint, out var t));
        var m = new Material(c);
        m.SetFloat(Material.Saturation, saturation);
        m.SetColor(Material.SaturationColor, t);
        var shaded = m.Shade(light);
        Assert.Equal(r, shaded.R, 3);
        Assert.Equal(g, shaded.G, 3);
        Assert.Equal(b, shaded.B, 3);
        // Light scales only the colour channels; alpha comes through from the material's colour.
        Assert.Equal(c.A, shaded.A);
    }

    [Fact]
    public void MaterialPropertiesKeepTheirDefaultsUntilSetAndACopyChangesAlone()
    {
        var m = new Material(Color.Red) { TextureOffset = new Vector2(0.5f, 0) };
        Assert.Equal(1f, m.SaturationValue);
        Assert.Equal(Color.White, m.SaturationColorValue);
        // Reading the default above must not store it, so the property still counts as unset.
        Assert.False(m.HasFloat(Material.Saturation));
        Assert.Equal(3f, m.GetFloat("Glow", 3f));
        m.SetFloat("Glow", 2f);
        m.SetFloat(Material.Saturation, 4f);
        // The stored 4 reads back as 1, so SaturationValue is limited at the top.
        Assert.Equal(1f, m.SaturationValue);
        var copy = m.Copy();
        // Changed after copying, so a property table shared between the two materials would show
        // up in the original.
        copy.SetFloat("Glow", 9f);
        copy.Color = Color.Blue;
        Assert.Equal((2f, Color.Red), (m.GetFloat("Glow"), m.Color));
        Assert.Equal((9f, new Vector2(0.5f, 0)), (copy.GetFloat("Glow"), copy.TextureOffset));
    }

    [Fact]
    public void AMaterialSetFromAnotherIsWhatACopyOfItWouldBe()
    {
        var source = new Material(Color.Red) { Name = "Side", TextureOffset = new Vector2(0.25f, 0) };
        source.SetFloat(Material.Saturation, 0.5f);
        source.SetFloat("Glow", 2f);
        source.SetColor(Material.SaturationColor, Color.Blue);
        var spare = new Material(Color.Green) { Name = "Old" };
        // The spare holds properties that the source lacks. SetFrom has to replace the tables, not
        // merge into them, or these would survive.
        spare.SetFloat("Stale", 7f);
        spare.SetColor("Tint", Color.White);
        spare.SetFrom(source);
        var copy = source.Copy();
        Assert.Equal((copy.Name, copy.Color, copy.TextureOffset, copy.ResourcePath), (spare.Name, spare.Color, spare.TextureOffset, spare.ResourcePath));
        // Compared as lists, so the entries must match in order as well as in content.
        Assert.Equal(copy.Floats.ToList(), spare.Floats.ToList());
        Assert.Equal(copy.Colors.ToList(), spare.Colors.ToList());
        Assert.False(spare.HasFloat("Stale"));
    }

    [Fact]
    public void MeshesGroupByShapeAndMaterialAndAMaterialSwapMovesAVisual()
    {
        using var rig = new Rig();
        var red = new Material(Color.Red);
        var blue = new Material(Color.Blue);
        var visuals = new List<MeshVisual>();
        for (var i = 0; i < 6; i++)
        {
            var v = new SceneObject($"Part{i}").AddBehaviour<MeshVisual>();
            // Shapes alternate while the material changes at part 3: boxes 0 and 2 and sphere 1
            // are red, spheres 3 and 5 and box 4 are blue.
            v.Shape = i % 2 == 0 ? ShapeKind.Box : ShapeKind.Sphere;
            v.Material = i < 3 ? red : blue;
            v.Transform.Position = new Vector3(i, 0, 0);
            visuals.Add(v);
        }
        var batches = new MeshBatches();
        foreach (var v in visuals) batches.Add(v);
        Assert.Equal(6, batches.Count);
        // Each part sits at X equal to its index, so a placement's X tells which part it came
        // from. The red channel tells the materials apart: 1 for red, 0 for blue.
        var groups = batches.Groups.Select(g => $"{g.Shape}/{g.Material.Color.R}:{string.Join(",", g.Placements.Select(p => p.Translation.X))}");
        // Groups come in the order in which their shape and material pair was first added, and
        // placements keep the order of adding.
        Assert.Equal(["Box/1:0,2", "Sphere/1:1", "Sphere/0:3,5", "Box/0:4"], groups);

        batches.Clear();
        visuals[0].Material = blue;
        // Set after the swap, so it writes to the blue material that parts 3 to 5 share. That is
        // why part 4 turns green below, and why both boxes still fall into one group.
        visuals[0].Color = Color.Green;
        batches.Add(visuals[0]);
        batches.Add(visuals[4]);
        var g = Assert.Single(batches.Groups);
        Assert.Equal(2, g.Placements.Count);
        Assert.Equal(Color.Green, visuals[4].Color);
    }

    [Fact]
    public void GroupsOfMaterialsNoLongerUsedAreLetGo()
    {
        var batches = new MeshBatches();
        for (var round = 0; round < 400; round++)
        {
            // Each round brings a material that is never used again. If groups were kept for good,
            // 400 would remain; the bound of 250 leaves room for clearing them out in batches.
            batches.Add(ShapeKind.Box, new Material(), Matrix4x4.Identity);
            batches.Clear();
        }
        Assert.True(batches.KeptGroups <= 250, $"{batches.KeptGroups} groups kept");
    }

    [Fact]
    public void TheSceneLightShinesAlongItsForwardAndDefaultsWithout()
    {
        using var rig = new Rig();
        Assert.Equal(Lighting.Default, Lighting.For(rig.Rt));
        var sun = new SceneObject("Sun");
        // A pitch of 90 degrees turns the forward axis straight down, so the direction towards the
        // light is +Y.
        sun.Transform.Rotation = Transform.FromEuler(90, 0, 0);
        var light = sun.AddBehaviour<DirectionalLight>();
        (light.Color, light.Intensity, light.Ambient) = (new Color(1, 1, 1), 0.5f, new Color(0.2f, 0.2f, 0.2f));
        var l = Lighting.For(rig.Rt);
        // Pointing straight down, it lights tops and leaves undersides to the ambient.
        Assert.True(Vector3.Distance(l.ToLight, Vector3.UnitY) < 1e-4f, $"towards the light: {l.ToLight}");
        // Ambient 0.2 plus intensity 0.5 at full facing makes 0.7. A face turned away gets the
        // ambient alone.
        Assert.Equal(0.7f, l.At(Vector3.UnitY).X, 3);
        Assert.Equal(0.2f, l.At(-Vector3.UnitY).X, 3);
        // An inactive light counts as no light, which brings the default back.
        sun.SetActive(false);
        Assert.Equal(Lighting.Default, Lighting.For(rig.Rt));
    }

    [Fact]
    public void ShadowsLineAndWorldTextPlaceThemselvesFromTheirObjects()
    {
        using var rig = new Rig();
        var cam = new SceneObject("Cam");
        cam.Transform.Position = new Vector3(0, 0, -10);
        var camera = cam.AddBehaviour<Camera>();
        var unit = new SceneObject("Unit");
        unit.Transform.Position = new Vector3(2, 3, 4);
        unit.Transform.LocalScale = new Vector3(2, 1, 3);
        var shadow = unit.AddBehaviour<BlobShadow>();
        shadow.Radius = 0.5f;
        // The shadow lies on the ground: X and Z follow the object while Y becomes 0.
        Assert.Equal(new Vector3(2, 0, 4), shadow.Centre);
        // Radius 0.5 times the larger horizontal scale, 3, gives 1.5.
        Assert.Equal(1.5f, shadow.WorldRadius);

        var line = unit.AddBehaviour<LineVisual>();
        line.UseWorldSpace = false;
        line.SetPoints([Vector3.Zero, Vector3.UnitX]);
        // The local point (1, 0, 0) is scaled by 2 in X and then moved by (2, 3, 4), giving (4, 3,
        // 4).
        Assert.Equal(new Vector3(4, 3, 4), line.WorldPoint(1));

        var label = unit.AddBehaviour<WorldText>();
        label.Offset = new Vector3(0, 1, 0);
        var anchor = label.ScreenAnchor(camera);
        Assert.NotNull(anchor);
        // The anchor is the object's position plus the offset: (2, 3, 4) + (0, 1, 0) = (2, 4, 4).
        Assert.Equal(camera.WorldToScreenPoint(new Vector3(2, 4, 4)).X, anchor.Value.X, 2);
        // Z = -20 is behind the camera at Z = -10, so there is no point on the screen to anchor
        // to.
        unit.Transform.Position = new Vector3(0, 0, -20);
        Assert.Null(label.ScreenAnchor(camera));
        Assert.Null(label.ScreenAnchor(null));
    }
}
