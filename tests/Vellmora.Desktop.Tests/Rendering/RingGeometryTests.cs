using System.Numerics;
using Vellmora.Desktop.Rendering;
using Vellmora.Game.App;

namespace Vellmora.Desktop.Tests.Rendering;

/// <summary>The ring meshes built from the skin table, checked as shapes: no display needed.</summary>
public class RingGeometryTests
{
    public static TheoryData<int> Skins()
    {
        var data = new TheoryData<int>();
        for (int s = 0; s < RingSkins.Count; s++) data.Add(s);
        return data;
    }

    /// <summary>
    /// Every face must point the way its normals do, or the renderer's back-face culling would drop it
    /// and the ring would show holes; and the ring must fit its place: below the stacking pitch, clear
    /// of the pole, and inside half the gap between two sticks; at every level of detail, since a ring
    /// seen small is drawn from a coarser mesh.
    /// </summary>
    [Theory]
    [MemberData(nameof(Skins))]
    public void Each_skin_is_a_closed_outward_facing_ring_that_fits_the_board(int skin)
    {
        for (int detail = 0; detail < RingGeometry.Details.Length; detail++) CheckShape(skin, detail);
    }

    private static void CheckShape(int skin, int detail)
    {
        var config = SceneAssembly.BoardConfig();
        var mesh = RingGeometry.Build(RingSkins.Get(skin), detail);
        Assert.True(mesh.VertexCount >= 3 * 4 * 3 && mesh.VertexCount % 3 == 0);
        float outer = 0f, inner = float.MaxValue, top = float.MinValue, bottom = float.MaxValue;
        for (int i = 0; i < mesh.VertexCount; i += 3)
        {
            var a = mesh.positions[i];
            var face = Vector3.Cross(mesh.positions[i + 1] - a, mesh.positions[i + 2] - a);
            if (face.LengthSquared() < 1e-14f) continue;
            var normal = mesh.normals[i] + mesh.normals[i + 1] + mesh.normals[i + 2];
            Assert.True(Vector3.Dot(face, normal) > 0f, $"triangle {i / 3} faces inwards");
        }
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var p = mesh.positions[i];
            Assert.InRange(mesh.normals[i].Length(), 0.999f, 1.001f);
            float r = new Vector2(p.X, p.Z).Length();
            outer = MathF.Max(outer, r);
            inner = MathF.Min(inner, r);
            top = MathF.Max(top, p.Y);
            bottom = MathF.Min(bottom, p.Y);
            Assert.InRange(mesh.uv[i].X, 0f, 1f);
            Assert.InRange(mesh.uv[i].Y, 0f, 1f);
        }
        Assert.True(top - bottom <= MathF.Min(RingSkins.MaxHeight, config.distanceHop) + 1e-4f, "rings stacked on a stick would meet: " + (top - bottom));
        Assert.InRange(MathF.Abs(top + bottom), 0f, 1e-4f);
        Assert.True(inner > RenderLook.PoleRadius + 0.015f, "the hole is too small for the pole: " + inner);
        Assert.True(outer < config.distanceXStick * 0.5f - 0.02f, "rings on neighbouring sticks would touch: " + outer);
        Assert.True(outer > RingSkins.OuterRadius - 0.01f, "the ring is smaller than the others: " + outer);
    }

    [Fact]
    public void The_skins_differ_in_shape_or_surface_and_the_pages_in_order_of_splendour()
    {
        var looks = RingSkins.All.Select(s => (s.section, s.width, s.height, s.sides, s.finish, s.pattern, s.ink)).ToList();
        Assert.Equal(RingSkins.Count, looks.Distinct().Count());
        Assert.Equal(RingSkins.Count, RingSkins.All.Select(s => s.name).Distinct().Count());
        // The first page is plain: no pattern, no metal or pearl.
        Assert.All(RingSkins.All.Take(RingSkins.PerPage), s => Assert.Equal(RingSkin.Pattern.Plain, s.pattern));
        Assert.All(RingSkins.All.Take(RingSkins.PerPage), s => Assert.True(s.finish is RingSkin.Finish.Matte or RingSkin.Finish.Satin or RingSkin.Finish.Glossy));
        // Every rare skin has metal, pearl, gold or sparkle about it.
        Assert.All(RingSkins.All.Skip(2 * RingSkins.PerPage), s => Assert.True(
            s.finish is RingSkin.Finish.Metallic or RingSkin.Finish.Pearl || s.ink is RingSkin.Ink.Gold or RingSkin.Ink.Silver || s.pattern == RingSkin.Pattern.Sparkle, s.name));
        // Every cross-section and finish is used.
        Assert.Equal(Enum.GetValues<RingSkin.Section>().Length, RingSkins.All.Select(s => s.section).Distinct().Count());
        Assert.Equal(Enum.GetValues<RingSkin.Finish>().Length, RingSkins.All.Select(s => s.finish).Distinct().Count());
    }
}
