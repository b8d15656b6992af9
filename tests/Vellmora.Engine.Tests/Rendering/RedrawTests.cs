/*
 * Checks which layers the redraw tracker asks for after a change, and that it falls silent once
 * they are drawn. Scene builds a small world with a board, a camera, a canvas and a particle
 * effect, then steps and draws once so that each test starts at rest. Tests change something and
 * read the answer from Frame, which steps, evaluates and reports the layers as drawn. Tests that
 * need these stages apart call Step, Evaluate and Drawn themselves.
 */
using System.Collections;
using System.Numerics;

namespace Vellmora.Engine.Tests.Rendering;

/// <summary>
/// Which frames ask to be drawn: the host draws when <see cref="RedrawTracker.Evaluate"/> names a layer
/// and tells the tracker afterwards. A world at rest asks for nothing; anything that changes what is
/// drawn asks for the layer it lies in, for as long as it keeps changing, and no longer.
/// </summary>
public class RedrawTests
{
    /// <summary>
    /// A world with one of each kind of drawn thing, already drawn once when the constructor
    /// returns. The ring is a child of the board object, and the panel and label lie under a canvas
    /// that carries the fading group.
    /// </summary>
    private sealed class Scene
    {
        public readonly TestWorld t = new() { markFrames = false };
        public readonly MeshRenderer ring;
        public readonly Camera camera;
        public readonly UiText label;
        public readonly UiImage panel;
        public readonly UiGroup group;
        public readonly ParticleEffect burst;
        public readonly Glow glow;

        public Scene()
        {
            var board = t.Create("Board");
            ring = t.Create("Ring", board.transform).AddComponent<MeshRenderer>().SetLook(MeshKind.Ring, new Material("red", Color.FromHex(0xFF0000)));
            camera = t.Create("Camera").AddComponent<Camera>();
            glow = board.AddComponent<Glow>();
            var canvas = t.Create("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<RectElement>().Stretch();
            group = canvas.AddComponent<UiGroup>();
            var box = t.Create("Panel", canvas.transform);
            box.AddComponent<RectElement>();
            panel = box.AddComponent<UiImage>();
            var text = t.Create("Label", canvas.transform);
            text.AddComponent<RectElement>();
            label = text.AddComponent<UiText>();
            label.text = "12";
            burst = t.Create("Burst").AddComponent<ParticleEffect>();
            burst.duration = 0.5f;
            // Building the scene is itself a change. This step and draw use it up; without them
            // the first frame of each test would report the setup instead of the change under
            // test.
            t.Step();
            Draw();
        }

        /// <summary>One frame of the host: step, then draw whatever is asked for. Returns what was asked.</summary>
        public DrawLayers Frame()
        {
            t.Step();
            return Draw();
        }

        /// <summary>
        /// Evaluates without stepping, so a test can ask what is needed before any time passes. It
        /// reports back exactly the layers asked for, which leaves only later changes for the next
        /// call.
        /// </summary>
        public DrawLayers Draw()
        {
            var need = t.world.Redraw.Evaluate();
            t.world.Redraw.Drawn(need);
            return need;
        }

        /// <summary>The frames, from now, that asked for anything, up to <paramref name="limit"/>.</summary>
        public int FramesDrawn(int limit = 200)
        {
            // Runs the full number of frames even after requests stop, so a late or stray request
            // is counted too.
            int n = 0;
            for (int i = 0; i < limit; i++)
                if (Frame() != DrawLayers.None) n++;
            return n;
        }
    }

    /// <summary>Drawn state that no engine component describes, as a game's glow under the pointer.</summary>
    private sealed class Glow : Component, IDrawnState
    {
        public int stick = -1;

        /// <summary>
        /// Only what is added to the digest can be noticed as a change, so a new field that affects
        /// drawing has to be added here as well.
        /// </summary>
        public void AddTo(ref DrawnDigest digest) => digest.Add(stick);
    }

    private sealed class Mover : Component
    {
        /// <summary>
        /// Moves first and yields afterwards, so the first move happens inside StartCoroutine and n
        /// moves need n - 1 further resumes.
        /// </summary>
        public IEnumerator Slide(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                transform.localPosition += new Vector3(0.01f, 0, 0);
                yield return null;
            }
        }
    }

    [Fact]
    public void A_world_where_only_clocks_and_timers_run_asks_for_no_frame()
    {
        var s = new Scene();
        int fired = 0;
        // Due after 0.5 s, which is frame 25 of the 100 below. The callback touches nothing that
        // is drawn, so even the frame it runs in must ask for nothing.
        s.ring.Invoke(() => fired++, 0.5f);
        // A component rewriting the same values every frame changes nothing on screen either.
        Assert.Equal(0, s.FramesDrawn(100));
        Assert.Equal(1, fired);
    }

    [Fact]
    public void A_tween_asks_for_the_board_on_each_of_its_frames_and_not_after_it_ends()
    {
        var s = new Scene();
        var handle = s.t.world.Tweens.Move(s.ring.transform, new Vector3(0, 2, 0), 0.2f);
        int asked = 0;
        while (handle.IsActive)
        {
            // The mask leaves other layers out of the check. The frame in which the tween ends
            // passes through here too, so the final position must also be asked for.
            Assert.Equal(DrawLayers.Board, s.Frame() & DrawLayers.Board);
            asked++;
        }
        // 0.2 s at 0.02 s a frame is 10 frames; the range admits up to two more.
        Assert.InRange(asked, 10, 12);
        Assert.Equal(0, s.FramesDrawn(50));
    }

    [Fact]
    public void A_routine_that_moves_a_parent_asks_for_the_board_while_it_runs()
    {
        var s = new Scene();
        // The mover sits on the ring's parent, so the ring's own local position never changes and
        // the request must come from its place in the world. Of 20 moves, the first two show
        // together in frame 1 and the other 18 take one frame each, which gives 19.
        var mover = s.ring.transform.parent!.gameObject.AddComponent<Mover>();
        mover.StartCoroutine(mover.Slide(20));
        // Its first step runs at once and shows with the next one, in the first frame.
        Assert.Equal(19, s.FramesDrawn(60));
    }

    [Fact]
    public void A_burst_asks_for_the_screens_for_its_duration_and_one_frame_to_clear_it()
    {
        var s = new Scene();
        s.burst.Play();
        // Drawn without a step: starting the effect must ask for its layer at once, before the
        // clock moves.
        var first = s.Draw();
        Assert.Equal(DrawLayers.Screens, first);
        int drawn = s.FramesDrawn(100);
        // 0.5 s at 50 frames a second, and the frame in which it is gone.
        Assert.InRange(drawn, 25, 26);
    }

    /// <summary>
    /// Each name must match a case label in the test below. A name without a case changes nothing,
    /// so its row would fail, or pass emptily if it expects None.
    /// </summary>
    public static TheoryData<string, DrawLayers> Changes() => new()
    {
        { "counter text", DrawLayers.Screens },
        { "same text again", DrawLayers.None },
        { "panel colour", DrawLayers.Screens },
        { "panel hidden", DrawLayers.Screens },
        { "group fade", DrawLayers.Screens },
        { "panel moved", DrawLayers.Screens },
        { "ring colour", DrawLayers.Board },
        { "ring skin", DrawLayers.Board },
        { "ring hidden", DrawLayers.Board },
        { "camera zoom", DrawLayers.Board | DrawLayers.Screens },
        { "glow moved", DrawLayers.Board },
        { "screen resized", DrawLayers.All },
        { "asked by the host", DrawLayers.All },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Each_change_asks_for_one_frame_of_the_layer_it_lies_in(string change, DrawLayers expected)
    {
        var s = new Scene();
        switch (change)
        {
            case "counter text": s.label.text = "13"; break;
            // Makes a separate string with equal content, so the tracker has to compare the text
            // and not the reference.
            case "same text again": s.label.text = new string("12".AsSpan()); break;
            case "panel colour": s.panel.color = Color.FromHex(0x00FF00); break;
            case "panel hidden": s.panel.gameObject.SetActive(false); break;
            case "group fade": s.group.alpha = 0.5f; break;
            case "panel moved": s.panel.GetComponent<RectElement>()!.anchoredPosition = new Vector2(5, 0); break;
            case "ring colour": s.ring.material = new Material("blue", Color.FromHex(0x0000FF)); break;
            // Alters the material in place while the renderer keeps the same reference, unlike the
            // colour case above, which swaps the material. Both must be noticed.
            case "ring skin": s.ring.material.style = 3; break;
            case "ring hidden": s.ring.enabled = false; break;
            case "camera zoom": s.camera.orthographicSize = 6f; break;
            case "glow moved": s.glow.stick = 2; break;
            case "screen resized": s.t.world.Screen.Resize(800, 960); break;
            case "asked by the host": s.t.world.Redraw.Request(); break;
        }
        Assert.Equal(expected, s.Frame());
        // The first frame reported its layers as drawn, so a second request would mean that the
        // change was not settled.
        Assert.Equal(DrawLayers.None, s.Frame());
    }

    [Fact]
    public void A_layer_not_drawn_is_still_asked_for_next_time()
    {
        var s = new Scene();
        s.label.text = "99";
        s.ring.material.color = Color.White;
        // Steps without Frame, because Frame would report both layers as drawn and leave nothing
        // to ask for.
        s.t.Step();
        Assert.Equal(DrawLayers.All, s.t.world.Redraw.Evaluate());
        s.t.world.Redraw.Drawn(DrawLayers.Screens);
        // Evaluating does not settle a request; only Drawn does, and only for the layers it is
        // given. Board was left out, so it is still wanted although nothing has changed since.
        Assert.Equal(DrawLayers.Board, s.t.world.Redraw.Evaluate());
    }

    [Fact]
    public void Delayed_calls_routines_and_tweens_keep_the_same_game_times_whether_frames_are_drawn_or_not()
    {
        // Runs the same schedule with or without evaluating and reporting draws, and returns the
        // log of game times so that the two runs can be compared.
        static List<string> Run(bool drawing)
        {
            var s = new Scene();
            var times = new List<string>();
            var w = s.t.world;
            // The scene has already stepped one frame, so times are taken relative to this moment
            // and not to zero.
            double start = w.Clock.time;
            string At() => (w.Clock.time - start).ToString("F2");
            s.ring.Invoke(() => times.Add("call " + At()), 1.3f);
            w.Tweens.MoveY(s.ring.transform, 1f, 0.7f).OnComplete(() => times.Add("tween " + At()));
            var mover = s.ring.gameObject.AddComponent<Mover>();
            mover.StartCoroutine(Waits(At, times));
            // 150 frames of 0.02 s make 3 s, enough to pass the last event at 2.50.
            for (int i = 0; i < 150; i++)
            {
                if (drawing) s.Frame();
                else s.t.Step();
            }
            return times;
        }

        var drawn = Run(drawing: true);
        Assert.Equal(new[] { "routine 0.50", "tween 0.70", "call 1.30", "routine 2.50" }, drawn);
        Assert.Equal(drawn, Run(drawing: false));
    }

    /// <summary>
    /// Takes the time as a function because it must be read at each resume. The second wait counts
    /// from the first resume: 0.50 + 2 = 2.50.
    /// </summary>
    private static IEnumerator Waits(Func<string> at, List<string> times)
    {
        yield return new WaitForSeconds(0.5f);
        times.Add("routine " + at());
        yield return new WaitForSeconds(2f);
        times.Add("routine " + at());
    }
}
