/*
 * Draws a fixed picture of an engine scene through direct Raylib and rlgl calls. The constructor
 * does the reading: it sets the constant shader uniforms, uploads meshes, and copies matrices,
 * colours, billboards and laid-out widgets into lists that Frame later walks without going back to
 * the scene or the widgets. The quality level picks the extra work in both: 0 renders the 3D part
 * into a smaller target and stretches it, 1 draws blob quads, 2 renders a shadow map first.
 * Everything needs a live window and graphics context, from construction through Dispose. Blob and
 * billboard textures are borrowed from the SceneRenderer, which therefore has to outlive this
 * object.
 */
using System.Numerics;
using System.Text;
using BayRush.Platform.Desktop;
using BayRush.Platform.Hosting;
using BayRush.Platform.Rendering;
using BayRush.Platform.Ui;
using Raylib_cs;
using Color = BayRush.Platform.Rendering.Color;
using Image = BayRush.Platform.Ui.Image;
using Mesh = BayRush.Platform.Rendering.Mesh;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;
using Material = Raylib_cs.Material;

namespace BayRush.WindowBench;

/// <summary>
/// The baseline: a plain Raylib-cs program that draws what the Showcase shows, from a snapshot taken
/// once (meshes, matrices, colours, text lines), with no engine, scene or UI toolkit in between. Same
/// shader, same font, same shadow pass, blobs and reduced resolution as the quality level asks.
/// </summary>
internal sealed unsafe class PlainShowcase : IDisposable
{
    /// <summary>
    /// Casts and InView are kept apart because the passes cull differently: a mesh outside the
    /// camera's view can still throw a shadow into it. Transform is already mirrored and transposed
    /// for Raylib.
    /// </summary>
    private readonly record struct MeshDraw(RlMesh Mesh, Matrix4x4 Transform, RlColor Color, bool Casts, bool InView);

    private enum Op { Rect, Rounded, Circle, Text }

    /// <summary>
    /// One flat record serves each kind of operation, so Size changes meaning with Kind: corner
    /// segments for Rounded, radius for Circle, font height in pixels for Text. At is the centre of
    /// a circle but the top left corner of a text line. Text holds UTF-8 bytes ending in a zero.
    /// </summary>
    private readonly record struct UiOp(Op Kind, Rectangle Rect, float Roundness, RlColor Color, byte[]? Text, Vector2 At, float Size);

    /// <summary>
    /// Owns the GPU buffers and native arrays of the meshes; Dispose frees them from here.
    /// </summary>
    private readonly List<RlMesh> uploaded = new();
    private readonly List<MeshDraw> draws = new();
    /// <summary>
    /// Filled at quality 1 only. Frame tests the count before it touches blobTexture, which stays
    /// at its default value otherwise.
    /// </summary>
    private readonly List<(Vector3 A, Vector3 B, Vector3 C, Vector3 D, byte Alpha)> blobs = new();
    private readonly List<(Texture2D Texture, Vector3 At, Vector2 Size, float Rotation, RlColor Tint)> billboards = new();
    private readonly List<UiOp> ops = new();
    private readonly Shader shader, depthShader;
    private Material material, depthMaterial;
    private readonly Font font;
    private readonly int quality;
    private readonly Camera3D view;
    private readonly Camera3D lightView;
    private readonly float near, far;
    private readonly BayRush.Platform.Rendering.Camera camera;
    private readonly Light sun;
    /// <summary>
    /// Locations of the uniforms Frame sets again, looked up once so that no name search runs per
    /// frame.
    /// </summary>
    private readonly int locLightVp, locShadowOn, locViewPos;
    private readonly Vector3 viewPos;
    private readonly Texture2D blobTexture;
    /// <summary>
    /// These stay zero unless quality is 2, and Dispose relies on that to know whether there is
    /// anything to release.
    /// </summary>
    private readonly uint shadowFbo, shadowDepth;
    private readonly RenderTexture2D shadowTarget;
    private readonly RenderTexture2D lowRes;

    public PlainShowcase(Engine engine, SceneRenderer ours, string fontPath)
    {
        var g = engine.Graphics;
        quality = g.QualityLevel;
        shader = Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        depthShader = Raylib.LoadShaderFromMemory(LitShader.DepthVertex, LitShader.DepthFragment);
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        depthMaterial = Raylib.LoadMaterialDefault();
        depthMaterial.Shader = depthShader;

        // Light, fog and shadow uniforms are constant in a static scene: set once.
        sun = g.Sun!;
        // The scene must have both a sun and a main camera; with either missing, the constructor
        // throws when it first reads from it.
        camera = g.MainCamera!;
        var t = camera.Transform;
        viewPos = Mirror(t.Position);
        view = new Camera3D(viewPos, viewPos + Mirror(t.Forward), Mirror(t.Up), camera.fieldOfView, CameraProjection.Perspective);
        near = camera.nearClip;
        // The nearer of the camera's own far plane and the quality level's draw distance wins. Fog
        // is worked out from this same value, so the two have to change together.
        far = MathF.Min(camera.farClip, SceneRenderer.DrawDistanceAt(quality));
        var (fogColor, fogRange, fogDensity) = SceneRenderer.FogOf(camera, sun, far);
        SetVec3("sunDir", Mirror(sun.Direction));
        SetVec3("sunColor", Vec(sun.color) * sun.intensity);
        SetVec3("ambient", Vec(sun.ambientColor));
        SetVec3("fogColor", fogColor);
        SetFloat("fogDensity", fogDensity);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "fogRange"), &fogRange, ShaderUniformDataType.Vec2);
        SetFloat("useVertexColor", 1f);
        SetFloat("shadowTexel", 1f / SceneRenderer.ShadowMapSize);
        // A sampler uniform takes a texture slot number, not a texture id. Frame binds the depth
        // texture to this same slot before it draws the meshes.
        int slot = LitShader.ShadowSlot;
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "shadowMap"), &slot, ShaderUniformDataType.Int);
        locLightVp = Raylib.GetShaderLocation(shader, "lightVp");
        locShadowOn = Raylib.GetShaderLocation(shader, "shadowOn");
        locViewPos = Raylib.GetShaderLocation(shader, "viewPos");

        foreach (var r in g.Renderers)
        {
            if (!r.visible)
                continue;
            // Scale, rotation and translation apply in that order because System.Numerics
            // multiplies row vectors from the left. The mirror comes last so that it flips the
            // finished world position, matching Mirror for points. The Transpose below turns the
            // result into the column-vector layout Raylib expects.
            var world = Matrix4x4.CreateScale(r.Transform.LossyScale) * Matrix4x4.CreateFromQuaternion(r.Transform.Rotation)
                * Matrix4x4.CreateTranslation(r.Transform.Position) * Matrix4x4.CreateScale(-1, 1, 1);
            // The same pieces of merged scenery ours leaves out of each pass (the camera does not move).
            var (inView, inShadow) = ours.CullOf(r);
            draws.Add(new MeshDraw(Upload(r.Mesh), Matrix4x4.Transpose(world), Rl(r.Material.Color), r.castShadows && inShadow, inView));
        }
        foreach (var b in g.Billboards)
        {
            // A billboard without a texture uses rlgl's built-in white pixel, so its tint alone
            // gives the colour.
            var tex = b.texture == null ? new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1 } : ours.TextureOf(b.texture);
            billboards.Add((tex, Mirror(b.Transform.Position), b.size, b.rotation, Rl(b.color)));
        }
        if (quality == 1)
        {
            ours.CollectBlobQuads(blobs);
            blobTexture = ours.BlobTexture;
        }

        float side;
        (lightView, side) = ShadowBox.Fit(viewPos, Mirror(t.Forward), Mirror(t.Up), camera.fieldOfView,
            g.ScreenWidth / (float)g.ScreenHeight, Mirror(sun.Direction), SceneRenderer.ShadowMapSize);
        // One and a half shadow texels in world units: a box side of 40 over a 2048 map would give
        // 40 / 2048 * 1.5, about 0.029. It follows the fitted box, so it can only be set after
        // Fit.
        SetFloat("shadowOffset", side / SceneRenderer.ShadowMapSize * 1.5f);
        if (quality == 2)
        {
            shadowFbo = Rlgl.LoadFramebuffer();
            shadowDepth = Rlgl.LoadTextureDepth(SceneRenderer.ShadowMapSize, SceneRenderer.ShadowMapSize, false);
            Rlgl.FramebufferAttach(shadowFbo, shadowDepth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            // Wrapped by hand because the framebuffer has depth and no colour attachment. Texture
            // has no id; its width and height are there because BeginTextureMode takes the
            // viewport size from them.
            shadowTarget = new RenderTexture2D
            {
                Id = shadowFbo,
                Texture = new Texture2D { Width = SceneRenderer.ShadowMapSize, Height = SceneRenderer.ShadowMapSize },
                Depth = new Texture2D { Id = shadowDepth, Width = SceneRenderer.ShadowMapSize, Height = SceneRenderer.ShadowMapSize },
            };
        }
        if (quality == 0)
        {
            lowRes = Raylib.LoadRenderTexture((int)(g.ScreenWidth * SceneRenderer.LowQualityResolution), (int)(g.ScreenHeight * SceneRenderer.LowQualityResolution));
            Raylib.SetTextureFilter(lowRes.Texture, TextureFilter.Bilinear);
        }

        // The font has to be loaded before the UI snapshot, since AddText measures words with it
        // to wrap and align them.
        font = LoadFont(fontPath);
        SnapshotUi(g, engine.Ui);
    }

    /// <summary>
    /// Draws one frame in a fixed order: shadow map, sky, meshes, transparent quads, stretched
    /// low-resolution image, then UI. Each step depends on state the one before leaves behind, such
    /// as the bound target, clip planes and depth mask.
    /// </summary>
    public void Frame()
    {
        Raylib.BeginDrawing();
        var lightVp = Matrix4x4.Identity;
        if (quality == 2)
        {
            // BeginMode3D builds its projection from the current clip planes, so they must be set
            // before it. The camera's own planes are put back below for the main view.
            Rlgl.SetClipPlanes(ShadowBox.Near, ShadowBox.Far);
            Raylib.BeginTextureMode(shadowTarget);
            Raylib.ClearBackground(new RlColor(255, 255, 255, 255));
            Raylib.BeginMode3D(lightView);
            // Read between BeginMode3D and EndMode3D, the only stretch where rlgl holds the
            // light's matrices. The lit shader needs this exact product to find a point's place in
            // the shadow map.
            lightVp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
            Rlgl.DisableBackfaceCulling();
            foreach (var d in draws)
                if (d.Casts)
                    Raylib.DrawMesh(d.Mesh, depthMaterial, d.Transform);
            Rlgl.EnableBackfaceCulling();
            Raylib.EndMode3D();
            Raylib.EndTextureMode();
        }
        // The sky is sized to the target being drawn to, which at quality 0 is the reduced texture
        // and not the window.
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (quality == 0)
        {
            Raylib.BeginTextureMode(lowRes);
            w = lowRes.Texture.Width;
            h = lowRes.Texture.Height;
        }
        SceneRenderer.DrawSky(camera, sun, w, h);

        Rlgl.SetClipPlanes(near, far);
        var eye = viewPos;
        Raylib.SetShaderValue(shader, locViewPos, &eye, ShaderUniformDataType.Vec3);
        float on = quality == 2 ? 1f : 0f;
        Raylib.SetShaderValue(shader, locShadowOn, &on, ShaderUniformDataType.Float);
        if (quality == 2)
        {
            Raylib.SetShaderValueMatrix(shader, locLightVp, lightVp);
            Rlgl.ActiveTextureSlot(LitShader.ShadowSlot);
            Rlgl.EnableTexture(shadowDepth);
            // Back to slot 0, where later texture binds are expected to land; otherwise they would
            // replace the shadow map.
            Rlgl.ActiveTextureSlot(0);
        }
        Raylib.BeginMode3D(view);
        // The mirrored X reverses the winding of triangles, so culling by winding would drop the
        // wrong faces. With it off, both sides are drawn.
        Rlgl.DisableBackfaceCulling();
        foreach (var d in draws)
        {
            if (!d.InView)
                continue;
            material.Maps[0].Color = d.Color;
            Raylib.DrawMesh(d.Mesh, material, d.Transform);
        }
        // Blobs and billboards are transparent: they are still tested against the depth of the
        // meshes but write none, so one quad can't cut a hole in another behind it.
        Rlgl.DisableDepthMask();
        if (blobs.Count > 0)
        {
            // Corners go in as stored, without Mirror, so CollectBlobQuads has to deliver them in
            // the mirrored space already.
            Rlgl.SetTexture(blobTexture.Id);
            Rlgl.Begin(DrawMode.Quads);
            foreach (var (a, b, c, d, alpha) in blobs)
            {
                Rlgl.Color4ub(0, 0, 0, alpha);
                Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(a.X, a.Y, a.Z);
                Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(b.X, b.Y, b.Z);
                Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(c.X, c.Y, c.Z);
                Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(d.X, d.Y, d.Z);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
        }
        // Half the size as origin puts the position at the billboard's middle, which is also the
        // point it rotates about.
        foreach (var (tex, at, size, rotation, tint) in billboards)
            Raylib.DrawBillboardPro(view, tex, new Rectangle(0, 0, tex.Width, tex.Height), at, view.Up, size, size * 0.5f, rotation, tint);
        // rlgl only collects quads until a flush. Without one here they would be drawn after the
        // depth mask is back on, and would write depth.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        if (quality == 2)
        {
            // The depth texture is the next frame's render target, so it is taken off its slot
            // once the 3D part is done.
            Rlgl.ActiveTextureSlot(LitShader.ShadowSlot);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
        if (quality == 0)
        {
            Raylib.EndTextureMode();
            // Render textures are stored bottom row first; the negative source height turns the
            // image upright.
            Raylib.DrawTexturePro(lowRes.Texture, new Rectangle(0, 0, lowRes.Texture.Width, -lowRes.Texture.Height),
                new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), Vector2.Zero, 0f, new RlColor(255, 255, 255, 255));
        }

        // The UI goes straight to the window after the stretch, so it stays at full resolution at
        // each quality level. List order is paint order: later operations cover earlier ones.
        foreach (var op in ops)
        {
            switch (op.Kind)
            {
                case Op.Rect: Raylib.DrawRectangleRec(op.Rect, op.Color); break;
                case Op.Rounded: Raylib.DrawRectangleRounded(op.Rect, op.Roundness, (int)op.Size, op.Color); break;
                case Op.Circle: Raylib.DrawCircleV(op.At, op.Size, op.Color); break;
                case Op.Text:
                    // Pinned so the garbage collector can't move the bytes during the native call.
                    // The terminating zero was added in AddText.
                    fixed (byte* p = op.Text)
                        Raylib.DrawTextEx(font, (sbyte*)p, op.At, op.Size, 0f, op.Color);
                    break;
            }
        }
        Raylib.EndDrawing();
    }

    /// <summary>Turns the laid-out widgets into fixed draw operations, the way a hand-written screen would hold them.</summary>
    private void SnapshotUi(Graphics g, UiSystem ui)
    {
        float scale = g.UiScale;
        foreach (var canvas in ui.Canvases)
        {
            // Rectangles are valid only after layout, so this must run before the elements are
            // read.
            canvas.Layout();
            foreach (var e in canvas.Elements)
            {
                if (e.Alpha <= 0f)
                    continue;
                var r = e.Rect.Scaled(scale);
                var rect = new Rectangle(r.X, r.Y, r.Width, r.Height);
                float a = e.Alpha;
                // Elements of a type not listed here leave no operation and so don't appear.
                switch (e)
                {
                    case Label l:
                        AddText(l, rect, scale);
                        break;
                    case Image i:
                        ops.Add(i.roundness > 0 ? new UiOp(Op.Rounded, rect, i.roundness, Rl(i.color.WithAlphaScaled(a)), null, default, 8)
                                                : new UiOp(Op.Rect, rect, 0, Rl(i.color.WithAlphaScaled(a)), null, default, 0));
                        break;
                    case TouchButton pad:
                        ops.Add(new UiOp(Op.Rounded, rect, 0.3f, Rl(pad.CurrentColor.WithAlphaScaled(a)), null, default, 8));
                        break;
                    case Button b:
                        ops.Add(new UiOp(Op.Rounded, rect, 0.3f, Rl(b.CurrentColor.WithAlphaScaled(a)), null, default, 8));
                        break;
                    case Toggle tg:
                        // The box is a square as wide as the widget is high, at its left edge. For
                        // a height of 40 the inset is 10, which leaves a 20 by 20 check mark in
                        // the middle.
                        var box = new Rectangle(rect.X, rect.Y, rect.Height, rect.Height);
                        ops.Add(new UiOp(Op.Rounded, box, 0.25f, Rl(tg.CurrentColor.WithAlphaScaled(a)), null, default, 6));
                        if (tg.isOn)
                        {
                            float inset = rect.Height * 0.25f;
                            ops.Add(new UiOp(Op.Rounded, new Rectangle(box.X + inset, box.Y + inset, box.Width - (2 * inset), box.Height - (2 * inset)), 0.2f, Rl(tg.checkColor.WithAlphaScaled(a)), null, default, 6));
                        }
                        break;
                    case Slider s:
                        // The track takes 40% of the height but at least 2 pixels, centred: a
                        // height of 40 gives 16 pixels, starting 12 down, while a height of 4
                        // would give 1.6 and is raised to 2.
                        float th = MathF.Max(2f, rect.Height * 0.4f);
                        var track = new Rectangle(rect.X, rect.Y + ((rect.Height - th) * 0.5f), rect.Width, th);
                        ops.Add(new UiOp(Op.Rounded, track, 1f, Rl(s.CurrentColor.WithAlphaScaled(a)), null, default, 8));
                        ops.Add(new UiOp(Op.Rounded, track with { Width = track.Width * s.NormalizedValue }, 1f, Rl(s.fillColor.WithAlphaScaled(a)), null, default, 8));
                        break;
                }
            }
        }
    }

    /// <summary>
    /// Splits a label into lines, wrapping greedily at spaces if asked, and stores each as its own
    /// operation at a final pixel position. An empty paragraph still adds an empty line, so blank
    /// lines keep their height.
    /// </summary>
    private void AddText(Label l, Rectangle rect, float scale)
    {
        if (l.text.Length == 0)
            return;
        float size = l.fontSize * scale;
        var lines = new List<string>();
        foreach (var paragraph in l.text.Split('\n'))
        {
            if (!l.wrap)
            {
                lines.Add(paragraph);
                continue;
            }
            string line = "";
            foreach (var word in paragraph.Split(' '))
            {
                string candidate = line.Length == 0 ? word : line + " " + word;
                // The length test lets a single word wider than the rectangle stand on its own
                // line and stick out, instead of putting an empty line before it.
                if (line.Length > 0 && Raylib.MeasureTextEx(font, candidate, size, 0f).X > rect.Width)
                {
                    lines.Add(line);
                    line = word;
                }
                else
                {
                    line = candidate;
                }
            }
            lines.Add(line);
        }
        // The alignment value counts through a 3 by 3 grid row by row: 5 gives column 2 and row 1,
        // which is right-aligned and vertically centred.
        int anchor = (int)l.alignment, column = anchor % 3, row = anchor / 3;
        float block = size * lines.Count;
        // Lines are one font size apart. Three lines of 20 make a block of 60, so in a rectangle
        // 100 high a centred block starts 20 down; a block taller than the rectangle sticks out
        // equally above and below.
        float y = row == 0 ? rect.Y : row == 1 ? rect.Y + ((rect.Height - block) * 0.5f) : rect.Y + rect.Height - block;
        foreach (var line in lines)
        {
            float w = Raylib.MeasureTextEx(font, line, size, 0f).X;
            float x = column == 0 ? rect.X : column == 1 ? rect.X + ((rect.Width - w) * 0.5f) : rect.X + rect.Width - w;
            var bytes = Encoding.UTF8.GetBytes(line + "\0");
            // Only the stored position is rounded to whole pixels. The running y keeps its
            // fraction, so rounding errors don't add up over many lines.
            ops.Add(new UiOp(Op.Text, default, 0, Rl(l.color.WithAlphaScaled(l.Alpha)), bytes, new Vector2(MathF.Round(x), MathF.Round(y)), size));
            y += size;
        }
    }

    private static Font LoadFont(string path)
    {
        // Code points 32 to 126 and 160 to 255, plus some punctuation and the euro sign. Only
        // glyphs listed here are in the atlas, so a text that needs another character needs it
        // added here.
        var cps = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).Concat("€–—‘’“”•…×".Select(c => (int)c)).ToArray();
        // Rasterised once at 64 pixels; the mipmaps and trilinear filter keep it smooth when drawn
        // at smaller sizes.
        var f = Raylib.LoadFontEx(path, 64, cps, cps.Length);
        Raylib.GenTextureMipmaps(ref f.Texture);
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
        return f;
    }

    /// <summary>
    /// Copies a mesh into native arrays and sends it to the GPU as static data. The arrays come
    /// from Raylib's allocator because UnloadMesh frees them with it. Indices are 16 bits wide, so
    /// a mesh can address at most 65,536 vertices.
    /// </summary>
    private RlMesh Upload(Mesh mesh)
    {
        int n = mesh.Positions.Length;
        var m = new RlMesh { VertexCount = n, TriangleCount = mesh.Indices.Length / 3 };
        m.Vertices = Raylib.New<float>((uint)(n * 3));
        m.Normals = Raylib.New<float>((uint)(n * 3));
        m.TexCoords = Raylib.New<float>((uint)(n * 2));
        m.Indices = Raylib.New<ushort>((uint)mesh.Indices.Length);
        var colors = AmbientOcclusion.Bake(mesh);
        m.Colors = Raylib.New<byte>((uint)(n * 4));
        for (int i = 0; i < n; i++)
        {
            m.Vertices[i * 3] = mesh.Positions[i].X; m.Vertices[(i * 3) + 1] = mesh.Positions[i].Y; m.Vertices[(i * 3) + 2] = mesh.Positions[i].Z;
            m.Normals[i * 3] = mesh.Normals[i].X; m.Normals[(i * 3) + 1] = mesh.Normals[i].Y; m.Normals[(i * 3) + 2] = mesh.Normals[i].Z;
            m.TexCoords[i * 2] = mesh.Uvs[i].X; m.TexCoords[(i * 2) + 1] = mesh.Uvs[i].Y;
            // Bake may return null; white then fills the colours, because the shader is told to
            // use vertex colours for each mesh.
            var c = colors?[i] ?? Color.White;
            m.Colors[i * 4] = c.R; m.Colors[(i * 4) + 1] = c.G; m.Colors[(i * 4) + 2] = c.B; m.Colors[(i * 4) + 3] = c.A;
        }
        for (int i = 0; i < mesh.Indices.Length; i++)
            m.Indices[i] = mesh.Indices[i];
        Raylib.UploadMesh(ref m, false);
        // RlMesh is a struct, so the copies are made only after UploadMesh has written the buffer
        // ids into it. Earlier copies would hold ids of zero and could neither draw nor free the
        // buffers.
        uploaded.Add(m);
        return m;
    }

    /// <summary>
    /// Looks the name up on each call, so it suits setup and not the frame loop. The value stays in
    /// the shader program until it is set again.
    /// </summary>
    private void SetVec3(string name, Vector3 v) => Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, name), &v, ShaderUniformDataType.Vec3);

    private void SetFloat(string name, float v) => Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, name), &v, ShaderUniformDataType.Float);

    /// <summary>
    /// Converts between the engine's handedness and Raylib's by negating X: (3, 1, 2) becomes (-3,
    /// 1, 2). Directions need it as much as positions, or light and view would no longer match the
    /// mirrored meshes.
    /// </summary>
    private static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>
    /// Maps bytes to 0 to 1 and drops alpha: (255, 128, 0) becomes about (1, 0.5, 0).
    /// </summary>
    private static Vector3 Vec(Color c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    private static RlColor Rl(Color c) => new(c.R, c.G, c.B, c.A);

    /// <summary>
    /// Must run while the graphics context still exists.
    /// </summary>
    public void Dispose()
    {
        foreach (var m in uploaded)
            Raylib.UnloadMesh(m);
        if (shadowFbo != 0)
        {
            Rlgl.UnloadFramebuffer(shadowFbo);
            Rlgl.UnloadTexture(shadowDepth);
        }
        if (lowRes.Id != 0)
            Raylib.UnloadRenderTexture(lowRes);
        Raylib.UnloadFont(font);
        Raylib.UnloadShader(shader);
        Raylib.UnloadShader(depthShader);
    }
}
