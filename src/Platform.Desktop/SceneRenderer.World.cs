/*
 * Draws the 3D part of one frame and feeds the lit shader. Draw3D sets the eye, clip range, light
 * and view volume before any mesh is drawn, then sends opaque renderers straight to DrawRenderer
 * and holds see-through ones back for sorting. DrawRenderer fetches GPU copies through MeshOf and
 * TextureOf and fills one shared material before each draw. Positions stay in game space until
 * Mirror or WorldOf flips x for raylib. The vertex-colour, emission and gloss uniforms are
 * mirrored in fields, so code that writes them elsewhere must keep those fields in step.
 */
using System.Numerics;
using BayRush.Platform.Core;
using BayRush.Platform.Rendering;
using Raylib_cs;
using Color = BayRush.Platform.Rendering.Color;
using Texture = BayRush.Platform.Rendering.Texture;
using Transform = BayRush.Platform.Core.Transform;

namespace BayRush.Platform.Desktop;

// The 3D pass: lit opaque meshes, blob shadows, alpha-blended meshes and puffs farthest first, then debug lines.
public sealed unsafe partial class SceneRenderer
{
    /// <summary>
    /// When shadows is true, the shadow map must already be rendered and lightVp must be the matrix
    /// it was rendered with; otherwise lightVp is ignored.
    /// </summary>
    private void Draw3D(Camera camera, int quality, bool shadows, Matrix4x4 lightVp)
    {
        var g = engine.Graphics;
        var t = camera.Transform;
        // Kept unmirrored, because SortFarthestFirst compares it with unmirrored transform
        // positions.
        eye = t.Position;
        var position = Mirror(t.Position);
        var view = new Camera3D(position, position + Mirror(t.Forward), Mirror(t.Up), camera.fieldOfView, CameraProjection.Perspective);
        // The nearer limit wins: a far clip of 1000 becomes 320 at quality 1. Clip planes, fog and
        // view volume share this value, so daylight fog ends where geometry is cut off.
        float far = MathF.Min(camera.farClip, DrawDistanceAt(quality));
        // Must come before BeginMode3D, which builds its projection from the clip planes set at
        // that moment.
        Rlgl.SetClipPlanes(camera.nearClip, far);
        SetLight(camera, g.Sun, g.Fill, position, far);
        // The cast keeps the aspect ratio fractional; 1280 by 720 would otherwise divide to 1. The
        // reduced target scales both sides alike, so the screen's ratio serves there too.
        SetViewVolume(position, Mirror(t.Forward), Mirror(t.Up), camera.fieldOfView, g.ScreenWidth / (float)g.ScreenHeight, far);
        float shadowOn = shadows ? 1f : 0f;
        Raylib.SetShaderValue(shader, locShadowOn, &shadowOn, ShaderUniformDataType.Float);
        if (shadows)
        {
            Raylib.SetShaderValueMatrix(shader, locLightVp, lightVp);
            // The depth map gets a slot of its own, and slot 0 is made active again so later
            // texture binds don't replace it.
            Rlgl.ActiveTextureSlot(LitShader.ShadowSlot);
            Rlgl.EnableTexture(shadowDepth);
            Rlgl.ActiveTextureSlot(0);
        }
        Raylib.BeginMode3D(view);
        Rlgl.DisableBackfaceCulling();
        transparent.Clear();
        var renderers = g.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.visible)
                continue;
            // A fading renderer joins the see-through list even if its material is opaque. Only
            // the opaque branch tests InView.
            if (IsTransparent(r) || r.Fade < 1f)
                transparent.Add(r);
            else if (InView(r))
                DrawRenderer(r);
        }

        // See-through things last, farthest first, without writing depth so they don't hide each other.
        Rlgl.DisableDepthMask();
        // Blobs and the shadow map exclude each other, since the map needs quality 2 or more.
        // Quality 0 gets neither.
        if (quality == 1 && g.Sun is { shadows: true })
            DrawBlobShadows();
        SortFarthestFirst(transparent);
        for (int i = 0; i < transparent.Count; i++)
            DrawRenderer(transparent[i]);
        DrawBillboards(view);
        // Flushes what raylib has batched while depth writes are still off; left until later, it
        // would be drawn with them on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();

        var lines = g.DebugLines;
        for (int i = 0; i < lines.Count; i++)
            Raylib.DrawLine3D(Mirror(lines[i].From), Mirror(lines[i].To), ToRl(lines[i].Color));
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        if (shadows)
        {
            Rlgl.ActiveTextureSlot(LitShader.ShadowSlot);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
    }

    /// <summary>
    /// Any alpha below full counts, so 254 is already see-through.
    /// </summary>
    private static bool IsTransparent(MeshRenderer r) => r.Material.Transparent || r.Material.Color.A < 255;

    /// <summary>
    /// Sorts in place by squared distance from the eye to each transform's position, which gives
    /// the same order as true distance without a square root. Squared distances 4, 25, 9 become 25,
    /// 4, 9 and then 25, 9, 4. The strict comparison leaves equally distant items in their existing
    /// order.
    /// </summary>
    private void SortFarthestFirst<T>(List<T> list) where T : Component
    {
        // Insertion sort: a handful of items, nearly in order from the last frame, and no delegate.
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            float d = Vector3.DistanceSquared(item.Transform.Position, eye);
            int j = i - 1;
            while (j >= 0 && Vector3.DistanceSquared(list[j].Transform.Position, eye) < d)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }

    /// <summary>How far quality level <paramref name="quality"/> draws, before the camera's own far clip.</summary>
    internal static float DrawDistanceAt(int quality) => quality == 0 ? LowQualityDrawDistance : DrawDistance;

    /// <summary>
    /// The fog's colour and its near and far edge for a scene: daylight fog runs from part of the way
    /// out to the draw distance in the horizon colour; other scenes keep their sun's exponential fog.
    /// </summary>
    internal static (Vector3 Color, Vector2 Range, float Density) FogOf(Camera camera, Light? sun, float far)
    {
        // All zeros means no fog. Otherwise just one kind is active, with the other's range or
        // density left at zero.
        if (sun == null || sun.fogDensity <= 0f)
            return (Vector3.Zero, Vector2.Zero, 0f);
        // With far at 320, this fog starts at 192 and is complete at 320.
        if (IsDaylight(camera, sun))
            return (ToVector(SkyHorizon), new Vector2(far * FogStart, far), 0f);
        return (ToVector(sun.fogColor), Vector2.Zero, sun.fogDensity);
    }

    private void SetLight(Camera camera, Light? sun, Light? fill, Vector3 viewPos, float far)
    {
        // Without a fill light its colour is black, so the direction is only a valid placeholder.
        // Both are still sent, because the shader would otherwise keep the previous light's
        // values.
        Vector3 fillDir = fill == null ? -Vector3.UnitY : Mirror(fill.Direction);
        Vector3 fillColor = fill == null ? Vector3.Zero : ToVector(fill.color) * fill.intensity;
        Raylib.SetShaderValue(shader, locFillDir, &fillDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locFillColor, &fillColor, ShaderUniformDataType.Vec3);
        // A scene without a sun still gets a slanting grey light and some ambient, so meshes don't
        // turn black.
        Vector3 dir = sun == null ? Vector3.Normalize(new Vector3(0.3f, -1f, 0.2f)) : sun.Direction;
        Vector3 dirMirrored = Mirror(dir);
        Vector3 sunColor = sun == null ? new Vector3(0.8f) : ToVector(sun.color) * sun.intensity;
        Vector3 ambient = sun == null ? new Vector3(0.25f) : ToVector(sun.ambientColor);
        var (fogC, range, fog) = FogOf(camera, sun, far);
        // Stored unmirrored, unlike the direction sent to the shader.
        puffSunDir = dir;
        puffSun = sunColor;
        puffAmbient = ambient;
        fogColor = fogC;
        fogDensity = fog;
        fogRange = range;
        Raylib.SetShaderValue(shader, locSunDir, &dirMirrored, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locSunColor, &sunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locAmbient, &ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locViewPos, &viewPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locFogColor, &fogC, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locFogDensity, &fog, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, locFogRange, &range, ShaderUniformDataType.Vec2);
    }

    private void DrawRenderer(MeshRenderer r)
    {
        var gpu = MeshOf(r.Mesh);
        var m = r.Material;
        var color = m.Color;
        // Fade scales the material's own alpha and the cast drops the fraction: 255 at fade 0.5
        // gives 127. The material itself is left unchanged.
        if (r.Fade < 1f)
            color = new Color(color.R, color.G, color.B, (byte)(color.A * r.Fade));
        SetMaterial(color, m.MainTexture);
        SetVertexColors(gpu.Colors != null);
        SetSurface(m.Emission, m.Gloss);
        // System.Numerics applies the left matrix first, so the draw pose acts in the mesh's own
        // space before the world transform. The transpose turns its row-vector layout into the
        // column-vector one raylib expects.
        Raylib.DrawMesh(gpu, material, Matrix4x4.Transpose(r.DrawPose * WorldOf(r.Transform)));
        drawCalls++;
    }

    private void SetMaterial(Color color, Texture? texture)
    {
        // Colour and texture are both set on every call because the material is shared; a skipped
        // one would carry over from the previous draw. The white texture lets the plain colour
        // through.
        material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(color);
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture == null ? white : TextureOf(texture);
    }

    private void SetVertexColors(bool on)
    {
        float value = on ? 1f : 0f;
        // Uniforms keep their value between draws, so an unchanged one is not sent again. The
        // field starts at -1, which matches neither 0 nor 1, so the first call always sends.
        if (value == useVertexColor)
            return;
        useVertexColor = value;
        Raylib.SetShaderValue(shader, locUseVertexColor, &value, ShaderUniformDataType.Float);
    }

    private void SetSurface(float emit, float shine)
    {
        if (emit != emission)
        {
            emission = emit;
            Raylib.SetShaderValue(shader, locEmission, &emit, ShaderUniformDataType.Float);
        }
        if (shine != gloss)
        {
            gloss = shine;
            Raylib.SetShaderValue(shader, locGloss, &shine, ShaderUniformDataType.Float);
        }
    }

    /// <summary>
    /// Applied left to right, with the mirror last so it acts on world x: a point at x 1, scaled by
    /// 2 and moved by 3 without rotation, reaches 5 and ends at -5.
    /// </summary>
    private static Matrix4x4 WorldOf(Transform t) =>
        Matrix4x4.CreateScale(t.LossyScale) * Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position) * mirror;
}
