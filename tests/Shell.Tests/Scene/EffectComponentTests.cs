/*
 * Exercises camera helpers, effect components, mesh generation, chat wiring and the frame-rate
 * display by building small scenes and stepping the engine by hand. The Components theory picks
 * its branch from the first word of the case name, and a branch builds its own objects, steps if
 * it needs to, and compares the result with worked numbers. The remaining tests call the static
 * helpers directly or drive a component through its public fields. Screen size, time scale and the
 * render-texture camera are static and outlive a test, so the constructor and Dispose put them
 * back to known values.
 */
using System.Numerics;
using Platform;

namespace Shell.Tests.Scene;

/// <summary>The camera and effect components, the procedural meshes and the render-texture sizes, headless.</summary>
public class EffectComponentTests : ShellTestBase
{
    /// <summary>
    /// Field initialisers run before the base constructor, so these hold the screen size as it was
    /// before the test set anything up. Dispose writes them back.
    /// </summary>
    private readonly int _w = Player.ScreenWidth, _h = Player.ScreenHeight;

    /// <summary>
    /// A camera left in the static field would be picked up by the RenderTextureGenerator case,
    /// which expects to get a new one.
    /// </summary>
    public EffectComponentTests() => RenderTextureGenerator.RenderTextureCamera = null;

    /// <summary>
    /// Runs after a failed assertion too, so a case that stops halfway cannot leave a 2160-wide
    /// screen or a time scale of 0 to the tests that follow. The scale goes to 1, not to a saved
    /// value.
    /// </summary>
    public override void Dispose()
    {
        Player.ScreenWidth = _w;
        Player.ScreenHeight = _h;
        GameTime.TimeScale = 1;
        RenderTextureGenerator.RenderTextureCamera = null;
        base.Dispose();
    }

    private static Camera MainCamera(Vector3 at)
    {
        var o = new SceneObject("Main Camera") { Tag = "MainCamera" };
        o.Transform.Position = at;
        return o.AddComponent<Camera>();
    }

    /// <summary>
    /// The mesh starts at the object's position and extends right and up from it, so its centre is
    /// the position plus half the size: a 4 by 2 quad at (2, 3) is centred on (4, 4). The camera
    /// cases below depend on this.
    /// </summary>
    private static MeshRenderer Quad(string name, Vector3 at, float w, float h, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = at;
        var mr = o.AddComponent<MeshRenderer>();
        mr.Mesh = MeshGenerator.CreateSquareMesh(w, h);
        return mr;
    }

    /// <summary>
    /// The first word of a name selects the switch branch in Components, so changing it sends the
    /// case to the default branch, which throws. The rest is description, except that "own depth"
    /// also switches the second CameraUtil case.
    /// </summary>
    public static TheoryData<string> Cases => new()
    {
        "AdjustCamera keeps a 16:9 design view on 2160 x 1080",
        "SceneFollowCamera at Speed 0.75 moves 2 while the camera moves 8",
        "EffectRenderQueue.SetLevel(5) reaches the child's particle material once",
        "RenderTextureGenerator sizes: 256 x 128, 256 x 256 and from the bounds",
        "DirFollow moving up turns the left axis to +y",
        "SelfRotate turns by its rates times the frame time",
        "UVScroller scrolls its own material with game time and disables itself without a renderer",
        "RendererQueueEdit sets every own material's queue",
        "DestroyOnLoad removes its object when it wakes",
        "CameraUtil.AdjustCamera fills the view with the bounds",
        "CameraUtil.AdjustCamera at the camera's own depth keeps the field of view",
        "RunIgnoreTimeScale advances by the real frame time while the game is paused",
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Components(string name)
    {
        switch (name.Split(' ')[0])
        {
            case "AdjustCamera":
            {
                Player.ScreenWidth = 2160;
                Player.ScreenHeight = 1080;
                var adjust = MainCamera(Vector3.Zero).SceneObject.AddComponent<AdjustCamera>();
                Engine.Step(0.1f);
                Assert.Equal(60, adjust.fieldOfView);
                // The design angle is scaled by the ratio of the aspects: 60 * (16/9) /
                // (2160/1080) = 60 * 0.8889 = 53.33 degrees. The public fieldOfView keeps the
                // design value of 60.
                Assert.Equal(53.333f, adjust._camera!.FieldOfView, 2);
                break;
            }
            case "SceneFollowCamera":
            {
                Camera cam = MainCamera(new Vector3(1, 2, -10));
                var layer = new SceneObject("far hills");
                layer.Transform.Position = new Vector3(5, 1, 20);
                var follow = layer.AddComponent<SceneFollowCamera>();
                follow.Speed = 0.75f;
                follow.Enabled = false;
                follow.Enabled = true; // the start positions are taken when enabled
                cam.Transform.Position = new Vector3(9, 3, -10);
                Engine.Step(0.1f);
                // The camera went from x 1 to 9, a move of 8, and the layer takes the share that
                // Speed leaves: 8 * (1 - 0.75) = 2, so 5 becomes 7. The camera's rise from y 2 to
                // 3 does not reach the layer.
                Assert.Equal(new Vector3(7, 1, 20), layer.Transform.Position);
                break;
            }
            case "EffectRenderQueue.SetLevel(5)":
            {
                var root = new SceneObject("effect");
                var queue = root.AddComponent<EffectRenderQueue>();
                var child = new SceneObject("sparks");
                child.Transform.SetParent(root.Transform, false);
                child.AddComponent<ParticleSystem>();
                var pr = child.AddComponent<ParticleRenderer>();
                // A child without a renderer, which SetLevel has to pass over without failing.
                var bare = new SceneObject("bare");
                bare.Transform.SetParent(root.Transform, false);
                pr.InstanceMaterial.RenderQueue = 2000;
                queue.SetLevel(0); // the level a fresh component has: nothing
                Assert.Equal(2000, pr.InstanceMaterial.RenderQueue);
                queue.SetLevel(5);
                Assert.Equal(3005, pr.InstanceMaterial.RenderQueue);
                // A value written by hand shows whether the materials are touched again: 1234
                // survives the second SetLevel(5), so repeating the current level does nothing.
                pr.InstanceMaterial.RenderQueue = 1234;
                queue.SetLevel(5);
                Assert.Equal(1234, pr.InstanceMaterial.RenderQueue);
                Assert.Null(bare.GetComponent<Renderer>());
                break;
            }
            case "RenderTextureGenerator":
            {
                Camera source = MainCamera(new Vector3(0, 0, -10));
                // Fractional sizes make the conversion to pixels visible in the bounds case below.
                MeshRenderer target = Quad("target", new Vector3(0, 0, 0), 300.7f, 150.2f);
                Assert.Equal((256, 128), Size(new RenderTextureGenerator(256, 128).GetTargetRenderTexture(source, target.SceneObject)));
                Assert.Equal((256, 256), Size(new RenderTextureGenerator(256).GetTargetRenderTexture(source, target.SceneObject)));
                var fromBounds = new RenderTextureGenerator(0);
                // A size of 0 takes the texture size from the target's bounds, cut down to whole
                // pixels: 300.7 by 150.2 gives 300 by 150, where rounding would give 301.
                Assert.Equal((300, 150), Size(fromBounds.GetTargetRenderTexture(source, target.SceneObject)));
                Camera hidden = RenderTextureGenerator.RenderTextureCamera!;
                Assert.Equal(("RenderTextureCamera", false), (hidden.SceneObject.Name, hidden.Enabled));
                Assert.Equal(new Color(0, 0, 0, 0), hidden.BackgroundColor);
                Assert.Equal(Vector3.Zero, target.Transform.Position);          // moved away and back
                // The hidden camera stands over the centre of the mesh, 300.7 / 2 = 150.35 and
                // 150.2 / 2 = 75.1, and keeps the source camera's z of -10.
                Assert.True(Vector3.Distance(new Vector3(150.35f, 75.1f, -10), hidden.Transform.Position) < 0.01f);
                // A second call on the same generator hands back the texture it already holds.
                Assert.Same(fromBounds.Rt, fromBounds.GetTargetRenderTexture(source, target.SceneObject));
                // The static field still refers to the destroyed camera here, so the next
                // generator has to notice that and make another one instead of using the old
                // reference.
                EngineObject.DestroyImmediate(hidden.SceneObject);
                new RenderTextureGenerator(64).GetTargetRenderTexture(source, target.SceneObject);
                Assert.False(EngineObject.IsNone(RenderTextureGenerator.RenderTextureCamera));
                Assert.NotSame(hidden, RenderTextureGenerator.RenderTextureCamera);
                break;
            }
            case "DirFollow":
            {
                var o = new SceneObject("runner");
                o.Transform.Position = new Vector3(1, 1, 0);
                var dir = o.AddComponent<DirFollow>();
                // This vector comes back as the object's local scale once it has turned.
                dir.before = new Vector3(2, 2, 1);
                Engine.Step(0.1f); // the first frame only clears the flag
                Assert.False(dir.isFirstFrame);
                o.Transform.Position = new Vector3(1, 3, 0);
                Engine.Step(0.1f);
                Vector3 e = o.Transform.EulerAngles;
                Assert.Equal(0, e.X, 3);
                Assert.Equal(0, e.Y, 3);
                // The move from (1, 1) to (1, 3) points along +y. A turn of 270 degrees about z
                // takes the left axis (-1, 0) to (0, 1), which is that direction.
                Assert.Equal(270, e.Z, 3);
                Assert.Equal(new Vector3(2, 2, 1), o.Transform.LocalScale);
                // The last position is stored for the next frame's comparison, so the following
                // step sees no movement.
                Assert.Equal(new Vector3(1, 3, 0), dir.beforeV3);
                Engine.Step(0.1f); // standing still turns nothing
                Assert.Equal(270, o.Transform.EulerAngles.Z, 3);
                break;
            }
            case "SelfRotate":
            {
                var spin = new SceneObject("spinner").AddComponent<SelfRotate>();
                spin.zRotate = 90;
                Frames(5, 0.1f);
                // Five frames of 0.1 s at 90 degrees a second make 45 degrees.
                Assert.Equal(45, spin.Transform.LocalEulerAngles.Z, 2);
                break;
            }
            case "UVScroller":
            {
                MeshRenderer mr = Quad("water", Vector3.Zero, 1, 1);
                var shared = new Material(Shader.Unlit);
                mr.Material = shared;
                var scroll = mr.SceneObject.AddComponent<UVScroller>();
                scroll.scrollSpeedY = 0.5f;
                // Four frames of 0.25 s add up to one second, so the offsets equal the speeds: 0.5
                // for y as set above, and 0.1 for x, which is left at its default.
                Frames(4, 0.25f);
                Vector2 offset = mr.InstanceMaterial.GetTextureOffset("_MainTex");
                Assert.Equal(0.1f, offset.X, 4);
                Assert.Equal(0.5f, offset.Y, 4);
                // The offset is written to the renderer's own instance, so other users of the
                // shared material do not scroll along.
                Assert.Equal(Vector2.Zero, shared.GetTextureOffset("_MainTex"));
                var lone = new SceneObject("no renderer").AddComponent<UVScroller>();
                // No frame is stepped before this check, so the component must turn itself off
                // while it is being added.
                Assert.False(lone.Enabled);
                break;
            }
            case "RendererQueueEdit":
            {
                MeshRenderer mr = Quad("decal", Vector3.Zero, 1, 1);
                mr.Materials = [new Material(Shader.Unlit), new Material(Shader.Unlit)];
                mr.SceneObject.AddComponent<RendererQueueEdit>();
                Engine.Step(0.1f);
                // Both materials get 2200, the component's default, since the test sets no value
                // on it.
                Assert.All(mr.InstanceMaterials, m => Assert.Equal(2200, m.RenderQueue));
                break;
            }
            case "DestroyOnLoad":
            {
                var o = new SceneObject("editor only");
                o.AddComponent<DestroyOnLoad>();
                // The object is already destroyed when AddComponent returns. No frame is stepped,
                // so a destruction deferred to the end of the frame would fail here.
                Assert.True(o.IsDestroyed);
                break;
            }
            case "CameraUtil.AdjustCamera":
            {
                bool sameDepth = name.Contains("own depth");
                var cam = new SceneObject("cam").AddComponent<Camera>();
                cam.Transform.Position = new Vector3(0, 0, -10);
                // The camera starts out turned so that the identity rotation checked below can
                // only come from AdjustCamera.
                cam.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f);
                cam.FieldOfView = 33;
                // With sameDepth the quad lies at the camera's own z of -10, so the distance that
                // the angle is worked out from is zero.
                MeshRenderer mr = Quad("thing", new Vector3(2, 3, sameDepth ? -10 : 0), 4, 2);
                CameraUtil.AdjustCamera(cam, mr.SceneObject);
                Assert.Equal(2, cam.Aspect, 5);
                // The camera moves to the centre of the bounds, (2, 3) plus half of (4, 2), and
                // keeps its z. The aspect above is the bounds' width over height, 4 / 2.
                Assert.Equal(new Vector3(4, 4, -10), cam.Transform.Position);
                Assert.Equal(Quaternion.Identity, cam.Transform.Rotation);
                // Half the height is 1 and the distance is 10, so the full vertical angle is 2 *
                // atan(0.1), about 11.42 degrees; 57.29578 turns radians into degrees. At distance
                // zero the 33 set above must remain.
                float expected = sameDepth ? 33 : 2 * MathF.Atan(1f / 10) * 57.29578f;
                Assert.Equal(expected, cam.FieldOfView, 3);
                Assert.True(float.IsFinite(cam.FieldOfView));
                break;
            }
            case "RunIgnoreTimeScale":
            {
                var o = new SceneObject("smoke");
                var ps = o.AddComponent<ParticleSystem>();
                o.AddComponent<ParticleRenderer>();
                var child = new SceneObject("embers");
                child.Transform.SetParent(o.Transform, false);
                var childPs = child.AddComponent<ParticleSystem>();
                o.AddComponent<RunIgnoreTimeScale>();
                // Game time stands still from here on, so the particle time measured below comes
                // from RunIgnoreTimeScale. The child's system has to advance by the same amount as
                // its parent's.
                GameTime.TimeScale = 0;
                Frames(3, 0.1f);
                // one real frame a step: 0.3 s in, not 0.1 + 0.2 + 0.3
                Assert.Equal(0.3f, ps.Time, 3);
                Assert.Equal(0.3f, childPs.Time, 3);
                break;
            }
            default:
                throw new ArgumentException(name);
        }
    }

    private static (int, int) Size(RenderTexture rt) => (rt.Width, rt.Height);

    [Fact]
    public void Square_meshes_split_into_triangle_cells_with_matching_coordinates()
    {
        // The last two arguments are the far ends of the texture coordinates, 0.5 across and 2 up.
        // Vertices run bottom left, bottom right, top left, top right, and the triangles wind
        // clockwise as seen from -z, the side the normals face.
        Mesh quad = MeshGenerator.CreateSquareMesh(4, 2, 0.5f, 2);
        Assert.Equal([0, 0, 0, 4, 0, 0, 0, 2, 0, 4, 2, 0], quad.Vertices);
        Assert.Equal([0, 2, 1, 2, 3, 1], quad.Triangles);
        Assert.All(quad.Normals, n => Assert.Equal(new Vector3(0, 0, -1), n));
        Assert.Equal([new(0, 0), new(0.5f, 0), new(0, 2), new(0.5f, 2)], quad.Uvs);

        List<Mesh> cells = MeshGenerator.SplitMesh(quad, 2, 2)!;
        // Two by two cells with two triangles each give 8 meshes, row by row, so a cell's pair
        // starts at 2 * (row * 2 + column): index 2 for the second cell of the first row, 4 for
        // the first cell of the second.
        Assert.Equal(8, cells.Count);
        // the second cell of the first row: x 2..4, y 0..1
        Mesh upper = cells[2], lower = cells[3];
        Assert.Equal([2, 0, 0, 2, 1, 0, 4, 1, 0], upper.Vertices);
        // Cell coordinates are fractions of the whole quad, x 2 of 4 and y 1 of 2 giving 0.5 each.
        // They run from 0 to 1 and do not take over the quad's own 0.5 and 2.
        Assert.Equal([new(0.5f, 0), new(0.5f, 0.5f), new(1, 0.5f)], upper.Uvs);
        // Both triangles of a cell share the diagonal from bottom left to top right and keep the
        // quad's clockwise winding.
        Assert.Equal([2, 0, 0, 4, 1, 0, 4, 0, 0], lower.Vertices);
        Assert.Equal([new(0.5f, 0), new(1, 0.5f), new(1, 0)], lower.Uvs);
        Assert.All(cells, c => Assert.Equal([0, 1, 2], c.Triangles));
        // the first cell of the second row starts at y 1
        Assert.Equal([0, 1, 0, 0, 2, 0, 2, 2, 0], cells[4].Vertices);
    }

    [Fact]
    public void A_mesh_without_four_vertices_is_not_split()
    {
        Mesh triangle = MeshGenerator.CreateTriangleMeshes(0, 0, 1, 1, Vector2.Zero, Vector2.One)[0];
        // Three vertices are refused with a null result and a logged error, not an exception, so
        // callers have to check for null.
        Assert.Null(MeshGenerator.SplitMesh(triangle, 2, 2));
        Assert.Contains(Logged, l => l.Message == "Not Square Mesh" && l.Kind == LogKind.Error);
    }

    [Fact]
    public void The_incentre_of_a_three_four_five_triangle_is_at_one_one()
    {
        var mesh = new Mesh();
        mesh.SetVertices([new Vector3(0, 0, 7), new Vector3(4, 0, 7), new Vector3(0, 3, 7)]);
        // The inscribed circle of this right triangle has radius (3 + 4 - 5) / 2 = 1, so its
        // centre is 1 away from both legs. The vertices lie at z 7 but the result has z 0: the
        // depth is not carried over.
        Vector3 c = MeshGenerator.GetTriangleInner(mesh);
        Assert.Equal(1, c.X, 5);
        Assert.Equal(1, c.Y, 5);
        Assert.Equal(0, c.Z);
    }

    [Fact]
    public void The_chat_test_wires_its_buttons_and_appends_a_coloured_line_at_size_22()
    {
        var root = new SceneObject("chat");
        SceneObject Child(string name, Transform parent)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(parent, false);
            return o;
        }
        Transform buttons = Child("Buttons", root.Transform).Transform;
        // Apart from BattlePanel the test assigns nothing to ChatTest, so these names and their
        // nesting are what it has to find its buttons by.
        SceneObject send = Child("SendBg", buttons), show = Child("NpcItem01", buttons), hide = Child("Cmd10", buttons);
        SceneObject touchShow = Child("TouchShow", root.Transform), touchHide = Child("TouchHide", buttons);
        var rich = Child("Log", root.Transform).AddComponent<MyRichText.RichText>();
        var panel = new SceneObject("BattlePanel");
        panel.SetActive(false);
        var chat = root.AddComponent<ChatTest>();
        chat.BattlePanel = panel;
        // The step lets ChatTest set itself up: it hides both touch objects and attaches the click
        // listeners that Click relies on.
        Engine.Step(0.1f);
        Assert.False(touchShow.ActiveSelf || touchHide.ActiveSelf);

        // Calls the handler directly with null event data, so the handlers must not read it. A
        // button that was never wired fails here with a null reference.
        void Click(SceneObject button) => button.GetComponent<EventTriggerListener>()!.onClick!(button, null!);
        Click(show);
        Assert.True(panel.ActiveSelf);
        Click(hide);
        Assert.False(panel.ActiveSelf);
        Click(send);
        Assert.Contains(Logged, l => l.Message == "GG");
        // Sending must queue exactly one item. Its wording is left open and only has to be
        // non-empty, while size and full opacity are fixed.
        var line = Assert.IsType<MyRichText.RichItemText>(Assert.Single(rich.PendingItems));
        Assert.False(string.IsNullOrEmpty(line.Text));
        Assert.Equal(22, line.FontSize);
        Assert.Equal(1, line.FontColor.A);
    }

    /// <summary>
    /// The limit belongs to green: 29.9 is yellow, exactly 30 is not.
    /// </summary>
    [Theory]
    [InlineData(29.9f, 1f, 0.92f, 0.016f)]
    [InlineData(30f, 0f, 1f, 0f)]
    [InlineData(60f, 0f, 1f, 0f)]
    public void The_frame_rate_shows_yellow_below_thirty_and_green_otherwise(float fps, float r, float g, float b)
    {
        Assert.Equal(new Color(r, g, b, 1), HUDFPS.ColorFor(fps));
    }

    [Fact]
    public void The_frame_rate_label_sits_at_the_top_right_with_the_game_time_below()
    {
        Player.ScreenWidth = 800;
        var fps = new SceneObject("fps").AddComponent<HUDFPS>();
        Frames(12, 0.05f); // 20 frames a second over the half-second interval
        Assert.Equal(20, fps.Fps, 2);
        // Two labels after twelve frames show that the command list does not pile up from frame to
        // frame.
        GuiCommand[] labels = Gui.Commands.Where(c => c.Kind == GuiCommandKind.Label).ToArray();
        Assert.Equal(2, labels.Length);
        // The labels start 120 in from the right edge, 800 - 120 = 680, and the second one sits 30
        // lower.
        Assert.Equal((new Rect(680, 10, 60, 20), "20.00 FPS", 30), (labels[0].Rect, labels[0].Text, labels[0].FontSize));
        Assert.Equal(HUDFPS.ColorFor(20), labels[0].Color);
        Assert.Equal(new Rect(680, 40, 60, 20), labels[1].Rect);
        // Twelve frames of 0.05 s make 0.60 s of game time.
        Assert.Equal("0.60", labels[1].Text);
    }
}
