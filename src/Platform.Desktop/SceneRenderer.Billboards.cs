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
            // Not lit, but fogged like everything else, so a far puff fades into the sky.
            float k = fogDensity * distance;
            float keep = fogRange.Y > fogRange.X ? 1f - SmoothStep(fogRange.X, fogRange.Y, distance) : MathF.Exp(-k * k);
            var c = b.color;
            var tint = new RlColor(
                (byte)((fogColor.X * 255f * (1 - keep)) + (c.R * keep)),
                (byte)((fogColor.Y * 255f * (1 - keep)) + (c.G * keep)),
                (byte)((fogColor.Z * 255f * (1 - keep)) + (c.B * keep)),
                c.A);
            Raylib.DrawBillboardPro(view, tex, new Rectangle(0, 0, tex.Width, tex.Height), Mirror(position), view.Up, size, size * 0.5f, b.rotation, tint);
            drawCalls++;
        }
    }
}
