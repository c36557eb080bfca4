using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace BayRush.Platform.Desktop;

// Billboards: camera-facing puffs, drawn as deep as their far side so they pass behind what they overlap.
public sealed unsafe partial class SceneRenderer
{
    private void DrawBillboards(Camera3D view)
    {
        billboards.Clear();
        var all = engine.Graphics.Billboards;
        for (int i = 0; i < all.Count; i++)
            if (all[i].visible)
                billboards.Add(all[i]);
        SortFarthestFirst(billboards);
        for (int i = 0; i < billboards.Count; i++)
        {
            var b = billboards[i];
            var t = b.Transform;
            var scale = t.LossyScale;
            var size = new Vector2(b.size.X * scale.X, b.size.Y * scale.Y);
            var tex = b.texture == null ? white : TextureOf(b.texture);
            // A flat quad at the puff's centre slices through any wheel or body it overlaps. Drawn as
            // deep as the puff's far side (pushed back along the view ray, grown to keep its size on
            // screen), it passes behind what it overlaps and only covers what lies behind it.
            var position = t.Position;
            var toPuff = position - eye;
            float distance = toPuff.Length();
            if (distance > 1e-3f)
            {
                float grow = (distance + (MathF.Max(size.X, size.Y) * 0.5f)) / distance;
                position = eye + (toPuff * grow);
                size *= grow;
            }
            // Lit like a soft ball: bright on the side facing the sun, so a puff seen against the sun
            // shows its greyer shaded side instead of glowing flat white. Then fogged like everything
            // else, so a far puff fades into the sky.
            var light = PuffLight(distance > 1e-3f ? -toPuff / distance : Vector3.UnitY);
            float k = fogDensity * distance;
            float keep = fogRange.Y > fogRange.X ? 1f - SmoothStep(fogRange.X, fogRange.Y, distance) : MathF.Exp(-k * k);
            var c = b.color;
            var tint = new RlColor(
                (byte)Math.Clamp((fogColor.X * 255f * (1 - keep)) + (c.R * light.X * keep), 0f, 255f),
                (byte)Math.Clamp((fogColor.Y * 255f * (1 - keep)) + (c.G * light.Y * keep), 0f, 255f),
                (byte)Math.Clamp((fogColor.Z * 255f * (1 - keep)) + (c.B * light.Z * keep), 0f, 255f),
                c.A);
            Raylib.DrawBillboardPro(view, tex, new Rectangle(0, 0, tex.Width, tex.Height), Mirror(position), view.Up, size, size * 0.5f, b.rotation, tint);
            drawCalls++;
        }
    }

    // Ambient plus a wrapped sun term on the side of the puff the camera sees: full sun when the sun is
    // behind the viewer, about a third of it when looking into the sun.
    private Vector3 PuffLight(Vector3 towardViewer)
    {
        float facing = Vector3.Dot(-puffSunDir, towardViewer);
        float sun = 0.65f + (0.35f * facing);
        return Vector3.Min(puffAmbient + (puffSun * sun), Vector3.One);
    }
}
