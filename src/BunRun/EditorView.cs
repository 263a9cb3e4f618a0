using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using BunRun.Engine;
using BunRun.Game;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace BunRun.App;

/// <summary>
/// The level editor's window side: it draws the level through the game's own renderer from the
/// editor's camera, the palette, the property panel and the problems, and turns the mouse and keys
/// into calls on the editor's model (<see cref="LevelEditor"/>, <see cref="EditorStage"/>). It keeps no
/// level state of its own beyond what the pointer is doing.
/// </summary>
public sealed class EditorView : IDisposable
{
#if DEBUG
    /// <summary>A developer build: F4 opens the editor on the level in play.</summary>
    public const bool DeveloperBuild = true;
#else
    public const bool DeveloperBuild = false;
#endif
    public const int DefaultWidth = 1280, DefaultHeight = 900;
    private const int Bar = 44, PaletteWidth = 214, PanelWidth = 340, Cell = 66, CellHeight = 74, Row = 26;
    private const float DragPixels = 4f;

    private static readonly RColor Back = new(24, 22, 34, 255);
    private static readonly RColor PanelBack = new(36, 33, 50, 255);
    private static readonly RColor Line = new(70, 64, 96, 255);
    private static readonly RColor Text = new(236, 232, 246, 255);
    private static readonly RColor Dim = new(160, 154, 184, 255);
    private static readonly RColor Accent = new(255, 196, 64, 255);
    private static readonly RColor Bad = new(255, 82, 82, 255);
    private static readonly RColor Good = new(110, 220, 130, 255);
    private static readonly RColor Button = new(58, 54, 80, 255);
    private static readonly RColor ButtonHot = new(84, 78, 116, 255);

    private static readonly Dictionary<string, string> ShortNames = new(StringComparer.Ordinal)
    {
        ["BurgerPoint"] = "Burger", ["BurgerItemPoint"] = "Item", ["DoorGroup"] = "Gates", ["AddSpicyChili"] = "Chili",
        ["AddStone"] = "Stone", ["AddDecor"] = "Decor", ["Obst_CockroachesLane"] = "Roaches", ["BurgerHurt"] = "Hurt",
        ["BurgerCut"] = "Cutter", ["BurgerFlat"] = "Press", ["Obst_Hand"] = "Hand", ["Obst_Rolling"] = "Roller",
        ["Obst_Spring"] = "Spring", ["OutOfControl"] = "Run end", ["OOC_CamStop"] = "Cam stop", ["ActiveObstacle"] = "Shop-tied",
        ["ActiveObject"] = "Prop", ["CubePhysic"] = "Cube fall", ["CubeNonPhysic"] = "Cube sink", ["Parabol"] = "Thrower",
        ["JumpStage"] = "Jump", ["MachineSell"] = "Seller", ["CollectBurger"] = "Counter", ["MachineDrop"] = "Hopper",
        ["MachineDestroy"] = "Crusher", ["MachinePush"] = "Pusher", ["Ground"] = "Ground", ["Ramp"] = "Ramp", ["End"] = "Finish",
    };

    private enum Gesture { None, Piece, Box, Pan }

    private readonly World _world;
    private readonly GameView _view;
    /// <summary>The frame's mouse buttons, with clicks shorter than a frame kept.</summary>
    private readonly MouseButtons? _buttons;
    /// <summary>The frame's key presses, quick taps included (shared with the game's input).</summary>
    private readonly KeyTaps _taps;
    private readonly Font _font;
    private readonly string _levelDirectory;
    private LevelEditor? _editor;
    private EditorStage? _stage;
    private AutoPlayer? _bot;
    private bool _open;
    private bool _wasPlaying;
    /// <summary>The game's window size and place before the editor widened it; given back when the editor closes.</summary>
    private (int W, int H, int X, int Y)? _gameWindow;
    private bool _iconsMade;
    private string? _armed;
    private Gesture _gesture;
    private Vector2 _pressAt;
    private Vector2 _lastMouse;
    private PieceRef? _pressPiece;
    private Vector3 _pressGround;
    private bool _moved;
    private PieceRef? _hover;
    private string _status = "";
    private bool _confirmSave;
    private FieldKey? _focus;
    private readonly StringBuilder _typed = new();
    /// <summary>Text typed into a field and set with Enter, for the field's row to take when it is next drawn.</summary>
    private (FieldKey Key, string Text)? _entered;
    private Rectangle _viewport;
    private bool _click;
    private Vector2 _mouse;

    private EditorView(World world, GameView view, string levelDirectory, KeyTaps taps, MouseButtons? buttons)
    {
        _buttons = buttons;
        _taps = taps;
        _world = world;
        _view = view;
        _font = view.Fonts.Font;
        _levelDirectory = levelDirectory;
    }

    /// <summary>The editor for this run: open at once with --editor, ready for F4 in a developer build, else none.</summary>
    public static EditorView? Create(AppOptions o, World world, GameView view, KeyTaps taps, MouseButtons? buttons = null)
    {
        if (o.EditorLevel == null && !DeveloperBuild) return null;
        var editor = new EditorView(world, view, LevelDirectory(), taps, buttons);
        if (o.EditorLevel is int n) editor.Open(n > 0 ? n : null);
        return editor;
    }

    /// <summary>The level folder of the working copy when the game runs from one (so saves land in the sources), else the one beside the game.</summary>
    public static string LevelDirectory()
    {
        var here = Path.Combine(Directory.GetCurrentDirectory(), "content", "Level");
        return Directory.Exists(here) ? here : Path.Combine(AppContext.BaseDirectory, "content", "Level");
    }

    /// <summary>The editor's model, once a level is open.</summary>
    public LevelEditor? Model => _editor;
    public bool Editing => _open && _stage is { IsPlaying: false };
    public bool Playing => _open && _stage is { IsPlaying: true };
    /// <summary>The editor has the window at its own size (opened by F4 over the game's portrait window).</summary>
    public bool HasWidenedWindow => _gameWindow != null;

    private void Open(int? number)
    {
        if (_editor == null || (number is int n && n != _editor.Number))
        {
            LevelEditor opened;
            try
            {
                opened = LevelEditor.Open(_levelDirectory, number);
            }
            catch (Exception ex) when (ex is System.Text.Json.JsonException or IOException or UnauthorizedAccessException)
            {
                // The game goes on; the file is left as it is.
                _world.Log.Error("Editor: cannot open level " + number + " in " + _levelDirectory + ": " + ex.Message);
                Console.Error.WriteLine("BunRun: the editor cannot open it: " + ex.Message);
                return;
            }
            _editor?.Dispose();
            _editor = opened;
            _stage = new EditorStage(_world, _editor);
            _iconsMade = false;
        }
        if (!_iconsMade)
        {
            PieceIcons.Register(_editor, _world.Rendering);
            _iconsMade = true;
        }
        _open = true;
        // The palette and the panel need room beside the level: a portrait game window grows for the editor.
        var (w, h) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (w < DefaultWidth - 200 && !Raylib.IsWindowFullscreen())
        {
            var at = Raylib.GetWindowPosition();
            _gameWindow = (w, h, (int)at.X, (int)at.Y);
            Raylib.SetWindowSize(DefaultWidth, DefaultHeight);
            // Kept on the screen it is on.
            var monitor = Raylib.GetCurrentMonitor();
            var x = Math.Clamp((int)at.X, 0, Math.Max(0, Raylib.GetMonitorWidth(monitor) - DefaultWidth));
            var y = Math.Clamp((int)at.Y, 0, Math.Max(0, Raylib.GetMonitorHeight(monitor) - DefaultHeight));
            Raylib.SetWindowPosition(x, y);
        }
        _status = (_editor.IsNew ? "new level " : "opened ") + Path.GetRelativePath(Directory.GetCurrentDirectory(), _editor.Path);
        _world.Log.Info("Editor: " + _status);
    }

    private void Close()
    {
        _stage?.StopPlay();
        _open = false;
        _bot = null;
        if (_gameWindow is var (w, h, x, y) && !Raylib.IsWindowFullscreen())
        {
            Raylib.SetWindowSize(w, h);
            Raylib.SetWindowPosition(x, y);
        }
        _gameWindow = null;
        if (LevelManager.HasInstance) LevelManager.Instance.LoadLevel();
    }

    // ---- feeding the game ---------------------------------------------------------------------------

    /// <summary>While editing the game sees no finger and no back key: the editor has them.</summary>
    public void FeedWorld(InputState input)
    {
        input.SetPointer(Vector2.Zero, false);
        input.SetKey(Key.Escape, false);
    }

    /// <summary>While playing from the editor: the player's (or the built-in player's) finger; the back key returns to the editor.</summary>
    public void FeedPlay(InputFeeder feeder, InputState input, ViewRect view, int renderWidth, int renderHeight)
    {
        if (_bot != null) _bot.Feed();
        else feeder.Feed(input, view, renderWidth, renderHeight);
        input.SetKey(Key.Escape, false);
        if (_taps.Pressed(KeyboardKey.Escape)) _stage!.StopPlay();
    }

    /// <summary>After the game's frame: the F4 switch, the editor's own input, and the level's picture kept in step with the document.</summary>
    public void AfterStep(int windowWidth, int windowHeight)
    {
        if (DeveloperBuild && _taps.Pressed(KeyboardKey.F4) && _focus == null)
        {
            if (_open) Close();
            else if (LevelManager.HasInstance)
            {
                var lm = LevelManager.Instance;
                Open(lm.levelIndex >= 0 ? lm.levelIndex + 1 : null);
            }
        }
        if (!_open || _stage == null || _editor == null) return;
        if (_stage.IsPlaying)
        {
            _wasPlaying = true;
            return;
        }
        if (_wasPlaying)
        {
            // Back from a play, by the back key or the level's end: the bar says how it went.
            _wasPlaying = false;
            _bot = null;
            _status = "play: " + _editor.PlayVerdict;
        }
        _viewport = new Rectangle(PaletteWidth, Bar, Math.Max(1, windowWidth - PaletteWidth - PanelWidth), Math.Max(1, windowHeight - Bar));
        _mouse = Raylib.GetMousePosition();
        HandleKeys();
        HandlePointer();
        _stage.Update();
    }

    // ---- keys ----------------------------------------------------------------------------------------

    /// <summary>The key went down this frame, however briefly.</summary>
    private bool KeyPressed(KeyboardKey k) => _taps.Pressed(k);

    private static bool Ctrl => Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
    private static bool Shift => Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);

    private void HandleKeys()
    {
        var ed = _editor!;
        if (_focus != null)
        {
            Typing();
            return;
        }
        if (_confirmSave)
        {
            if (KeyPressed(KeyboardKey.Y) || KeyPressed(KeyboardKey.Enter)) Save(confirmed: true);
            else if (KeyPressed(KeyboardKey.N) || KeyPressed(KeyboardKey.Escape)) { _confirmSave = false; _status = "not saved"; }
            return;
        }
        if (Ctrl)
        {
            if (KeyPressed(KeyboardKey.Z)) { if (Shift) Redo(); else Undo(); }
            if (KeyPressed(KeyboardKey.Y)) Redo();
            if (KeyPressed(KeyboardKey.S)) Save(confirmed: false);
            if (KeyPressed(KeyboardKey.D)) { ed.Duplicate(); _status = "duplicated"; }
            return;
        }
        if (KeyPressed(KeyboardKey.Delete) || KeyPressed(KeyboardKey.Backspace)) { ed.DeleteSelection(); _status = "deleted"; }
        if (KeyPressed(KeyboardKey.R)) ed.Rotate(Shift ? -90f : 90f);
        if (KeyPressed(KeyboardKey.Tab) || KeyPressed(KeyboardKey.V)) CycleView();
        if (KeyPressed(KeyboardKey.T)) _stage!.Camera.Mode = EditorViewMode.Top;
        if (KeyPressed(KeyboardKey.P)) Play(fromCamera: Shift, byBot: false);
        if (KeyPressed(KeyboardKey.B)) Play(fromCamera: Shift, byBot: true);
        if (KeyPressed(KeyboardKey.Escape))
        {
            if (_armed != null) _armed = null;
            else if (ed.IsDragging) { ed.CancelDrag(); _gesture = Gesture.None; }
            else ed.ClearSelection();
        }
        var step = Shift ? 0.1f : 0f;
        if (ed.Selection.Count > 0)
        {
            if (KeyPressed(KeyboardKey.Up)) ed.Nudge(0f, step > 0 ? step : LevelEditor.GRID);
            if (KeyPressed(KeyboardKey.Down)) ed.Nudge(0f, -(step > 0 ? step : LevelEditor.GRID));
            if (KeyPressed(KeyboardKey.Left)) ed.Nudge(-(step > 0 ? step : 1.3f), 0f);
            if (KeyPressed(KeyboardKey.Right)) ed.Nudge(step > 0 ? step : 1.3f, 0f);
        }
        var cam = _stage!.Camera;
        var pan = Raylib.GetFrameTime() * 40f;
        if (Raylib.IsKeyDown(KeyboardKey.W) || Raylib.IsKeyDown(KeyboardKey.PageUp) || ed.Selection.Count == 0 && Raylib.IsKeyDown(KeyboardKey.Up)) cam.Focus.Z += pan;
        if (Raylib.IsKeyDown(KeyboardKey.S) || Raylib.IsKeyDown(KeyboardKey.PageDown) || ed.Selection.Count == 0 && Raylib.IsKeyDown(KeyboardKey.Down)) cam.Focus.Z -= pan;
        if (KeyPressed(KeyboardKey.Home)) cam.Focus.Z = 0f;
        if (KeyPressed(KeyboardKey.End)) cam.Focus.Z = ed.Doc.PosOf(PieceRef.End).Z - 10f;
    }

    private void CycleView()
    {
        var cam = _stage!.Camera;
        cam.Mode = cam.Mode switch { EditorViewMode.Free => EditorViewMode.Top, EditorViewMode.Top => EditorViewMode.Player, _ => EditorViewMode.Free };
    }

    private void Undo() => _status = _editor!.Undo() ? "undone" : "nothing to undo";
    private void Redo() => _status = _editor!.Redo() ? "redone" : "nothing to redo";

    private void Save(bool confirmed)
    {
        var outcome = _editor!.Save(confirmed, out var message);
        _confirmSave = outcome == SaveOutcome.NeedsConfirmation;
        _status = message;
        _world.Log.Info("Editor: " + message);
    }

    private void Play(bool fromCamera, bool byBot)
    {
        _armed = null;
        _editor!.CancelDrag();
        _gesture = Gesture.None;
        if (_stage!.Play(fromCamera, byBot))
        {
            _bot = byBot ? new AutoPlayer(_world) : null;
            _status = _editor.PlayVerdict;
        }
        else _status = "this level cannot be played as it stands: see the problems";
        _world.Log.Info("Editor: " + _status);
    }

    // ---- the pointer ---------------------------------------------------------------------------------

    private bool Pressed(MouseButton b) => _buttons?.Pressed(b) ?? Raylib.IsMouseButtonPressed(b);
    private bool Down(MouseButton b) => _buttons?.Down(b) ?? Raylib.IsMouseButtonDown(b);

    private Vector2 ViewSize => new(_viewport.Width, _viewport.Height);
    private Vector2 InView(Vector2 window) => window - new Vector2(_viewport.X, _viewport.Y);

    private Vector3? GroundAt(Vector2 window)
    {
        var (o, d) = _stage!.Camera.Ray(InView(window), ViewSize);
        return _editor!.HitGround(o, d);
    }

    private void HandlePointer()
    {
        var ed = _editor!;
        var stage = _stage!;
        var m = _mouse;
        var inView = Raylib.CheckCollisionPointRec(m, _viewport) && !_confirmSave && _focus == null;
        _hover = null;
        if (inView)
        {
            var (o, d) = stage.Camera.Ray(InView(m), ViewSize);
            _hover = stage.Pick(o, d);
            var wheel = Raylib.GetMouseWheelMove();
            if (wheel != 0) stage.Camera.Zoom(wheel);
        }

        if (inView && (Pressed(MouseButton.Right) || Pressed(MouseButton.Middle)))
        {
            _gesture = Gesture.Pan;
            _pressAt = _lastMouse = m;
            _moved = false;
        }
        if (_gesture == Gesture.Pan)
        {
            var delta = m - _lastMouse;
            _lastMouse = m;
            if (Vector2.Distance(m, _pressAt) > DragPixels) _moved = true;
            stage.Camera.Pan(delta, (int)_viewport.Height);
            if (!Down(MouseButton.Right) && !Down(MouseButton.Middle))
            {
                if (!_moved) _armed = null; // a right click puts the palette piece down
                _gesture = Gesture.None;
            }
            return;
        }

        if (inView && Pressed(MouseButton.Left))
        {
            _pressAt = m;
            _moved = false;
            var ground = GroundAt(m);
            if (_armed != null)
            {
                if (ground is Vector3 at)
                {
                    ed.Place(_armed, at, free: Shift);
                    _status = "placed " + _armed + (Shift ? "" : " (snapped; Shift places freely)");
                }
                _gesture = Gesture.None;
                return;
            }
            _pressPiece = _hover;
            _pressGround = ground ?? Vector3.Zero;
            var grabbable = _hover is PieceRef h && (h.Group != PieceGroup.Ground || ed.IsSelected(h));
            if (grabbable)
            {
                _gesture = Gesture.Piece;
                if (Ctrl) ed.Select(_hover!.Value, add: true);
                else if (!ed.IsSelected(_hover!.Value)) ed.Select(_hover.Value);
            }
            else _gesture = Gesture.Box;
        }
        if (_gesture == Gesture.None) return;
        if (Vector2.Distance(m, _pressAt) > DragPixels) _moved = true;
        var held = Down(MouseButton.Left);
        if (_gesture == Gesture.Piece && _moved && _pressPiece is PieceRef grabbed && ed.IsSelected(grabbed))
        {
            if (!ed.IsDragging) ed.BeginDrag(grabbed, _pressGround);
            if (GroundAt(m) is Vector3 g) ed.DragTo(g, free: Shift);
        }
        if (held) return;
        if (_gesture == Gesture.Piece && ed.IsDragging)
        {
            ed.EndDrag();
            _status = "moved";
        }
        else if (_gesture == Gesture.Box)
        {
            if (_moved) SelectInBox();
            else if (_pressPiece is PieceRef g) ed.Select(g, add: Ctrl);
            else if (!Ctrl) ed.ClearSelection();
        }
        _gesture = Gesture.None;
    }

    /// <summary>Selects the pieces whose middle lies in the box drawn over the view (a method of its own: its test's captures would otherwise be made every frame).</summary>
    private void SelectInBox()
    {
        var ed = _editor!;
        var stage = _stage!;
        var box = BoxRect();
        var size = ViewSize;
        ed.SelectWhere(p =>
        {
            var at = stage.Camera.Project(ed.Doc.PosOf(p), size);
            return at is Vector2 s && Raylib.CheckCollisionPointRec(s + new Vector2(_viewport.X, _viewport.Y), box);
        }, add: Ctrl);
        _status = ed.Selection.Count + " selected";
    }

    private Rectangle BoxRect()
    {
        var a = Vector2.Min(_pressAt, _mouse);
        var b = Vector2.Max(_pressAt, _mouse);
        return new Rectangle(a.X, a.Y, b.X - a.X, b.Y - a.Y);
    }

    // ---- typed inputs --------------------------------------------------------------------------------

    private void Typing()
    {
        for (var c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
            if (c is >= '0' and <= '9' || c is '.' or '-' or '+' || c is >= 'A' and <= 'z') _typed.Append((char)c);
        if (KeyPressed(KeyboardKey.Backspace) && _typed.Length > 0) _typed.Length--;
        if (KeyPressed(KeyboardKey.Escape)) { _focus = null; return; }
        if (KeyPressed(KeyboardKey.Enter) || KeyPressed(KeyboardKey.KpEnter) || KeyPressed(KeyboardKey.Tab))
        {
            if (_focus is FieldKey key) _entered = (key, _typed.ToString());
            _focus = null;
        }
    }

    // ---- drawing -------------------------------------------------------------------------------------

    /// <summary>The editor's whole window: the level in the middle, the palette left, the panel right, the bar on top.</summary>
    public void Draw(int windowWidth, int windowHeight)
    {
        var rw = _world.Rendering;
        _view.Icons.Update(rw, rw.IconMeshNames);
        _click = Pressed(MouseButton.Left);
        _mouse = Raylib.GetMousePosition();
        Raylib.ClearBackground(Back);
        var vp = _viewport;
        var x = (int)vp.X;
        var y = (int)vp.Y;
        var w = (int)vp.Width;
        var h = (int)vp.Height;
        Raylib.BeginScissorMode(x, y, w, h);
        Raylib.DrawRectangleGradientV(x, y, w, h, Palette.ToRaylib(rw.SkyTop), Palette.ToRaylib(rw.SkyBottom));
        var cam = rw.MainCamera;
        if (_stage is { Ready: true } && cam != null && cam.IsActiveAndEnabled) _view.Scene.Draw(cam, x, y, w, h, windowWidth, windowHeight);
        else Label("the game is starting…", new Vector2(x + 20, y + 20), 20, Text);
        Raylib.EndScissorMode();
        Raylib.BeginScissorMode(x, y, w, h);
        DrawOutlines();
        if (_gesture == Gesture.Box && _moved)
        {
            var box = BoxRect();
            Raylib.DrawRectangleRec(box, new RColor(255, 196, 64, 40));
            Raylib.DrawRectangleLinesEx(box, 1.5f, Accent);
        }
        DrawViewHints(x, y, w, h);
        Raylib.EndScissorMode();
        DrawPalette(windowHeight);
        DrawPanel(windowWidth, windowHeight);
        // Typed text that no row took (its piece is no longer shown) is dropped.
        _entered = null;
        DrawBar(windowWidth);
        if (_confirmSave) DrawConfirm(windowWidth, windowHeight);
    }

    private const string PlayHint = "EDITOR PLAY  ·  Esc: back to the editor";
    private const string PlayHintBot = PlayHint + "  ·  built-in player";

    /// <summary>Over a play from the editor: how to get back.</summary>
    public void DrawPlayOverlay(ViewRect view)
    {
        var text = _bot != null ? PlayHintBot : PlayHint;
        var px = Math.Clamp(view.Width / 34f, 10f, 16f);
        var size = Raylib.MeasureTextEx(_font, text, px, 0);
        var at = new Vector2(view.X + (view.Width - size.X) / 2, view.Y + view.Height * 0.17f);
        Raylib.DrawRectangleRounded(new Rectangle(at.X - 10, at.Y - 5, size.X + 20, size.Y + 10), 0.5f, 6, new RColor(0, 0, 0, 150));
        Label(text, at, px, Text);
    }

    private void DrawOutlines()
    {
        var ed = _editor!;
        var stage = _stage!;
        var count = ed.PieceCount;
        for (var i = 0; i < count; i++)
        {
            var p = ed.PieceAt(i);
            var bad = ed.IsOffending(p);
            var sel = ed.IsSelected(p);
            var hot = _hover == p;
            if (!bad && !sel && !hot) continue;
            if (!stage.TryBounds(p, out var min, out var max)) continue;
            var color = bad ? Bad : sel ? Accent : RColor.White;
            var thick = sel || hot ? 2.5f : 1.8f;
            if (bad && (sel || hot)) thick = 3.2f;
            Box(min, max, color, thick);
            if (bad) Box(min - new Vector3(0.05f), max + new Vector3(0.05f), new RColor(255, 82, 82, 120), 5f);
        }
        // The track's end: the finish stands 10 before it.
        var end = ed.Doc.PosOf(PieceRef.End);
        if (stage.Camera.Project(end, ViewSize) is Vector2 s)
            Label("END", s + new Vector2(_viewport.X - 14, _viewport.Y - 40), 15, RColor.White);
    }

    /// <summary>The twelve edges of a box, as pairs of its corners (bit 0 x, bit 1 y, bit 2 z).</summary>
    private static readonly int[] BoxEdges = [0, 1, 2, 3, 4, 5, 6, 7, 0, 2, 1, 3, 4, 6, 5, 7, 0, 4, 1, 5, 2, 6, 3, 7];

    private void Box(Vector3 min, Vector3 max, RColor color, float thick)
    {
        Span<Vector3> c = stackalloc Vector3[8];
        for (var i = 0; i < 8; i++) c[i] = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
        var edges = BoxEdges;
        var origin = new Vector2(_viewport.X, _viewport.Y);
        for (var e = 0; e < edges.Length; e += 2)
        {
            var a = _stage!.Camera.Project(c[edges[e]], ViewSize);
            var b = _stage.Camera.Project(c[edges[e + 1]], ViewSize);
            if (a is Vector2 pa && b is Vector2 pb) Raylib.DrawLineEx(pa + origin, pb + origin, thick, color);
        }
    }

    private void DrawViewHints(int x, int y, int w, int h)
    {
        var cam = _stage!.Camera;
        var mode = cam.Mode switch { EditorViewMode.Top => "top view  ·  z ", EditorViewMode.Player => "player's view  ·  z ", _ => "free view  ·  z " };
        var text = Join(mode, IntText((int)MathF.Round(cam.TrackZ, MidpointRounding.AwayFromZero)));
        if (_armed != null) text = Join(text, Join(Join("  ·  click the track to place ", _armed), " (right click: done)"));
        Raylib.DrawRectangle(x, y + h - 28, w, 28, new RColor(0, 0, 0, 110));
        Label(text, new Vector2(x + 10, y + h - 22), 15, Text);
    }

    // ---- palette -------------------------------------------------------------------------------------

    private void DrawPalette(int windowHeight)
    {
        Raylib.DrawRectangle(0, Bar, PaletteWidth, windowHeight - Bar, PanelBack);
        Raylib.DrawLine(PaletteWidth, Bar, PaletteWidth, windowHeight, Line);
        Label("PIECES", new Vector2(12, Bar + 8), 15, Dim);
        var entries = LevelEditor.Palette;
        var top = Bar + 30;
        string? hovered = null;
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            var r = new Rectangle(8 + (i % 3) * (Cell + 2), top + (i / 3) * (CellHeight + 2), Cell, CellHeight);
            var hot = Raylib.CheckCollisionPointRec(_mouse, r);
            if (hot) hovered = e;
            Raylib.DrawRectangleRounded(r, 0.15f, 4, _armed == e ? new RColor(120, 96, 40, 255) : hot ? ButtonHot : Button);
            if (_armed == e) Raylib.DrawRectangleRoundedLinesEx(r, 0.15f, 4, 2f, Accent);
            if (_view.Icons.TryGet(Join(PieceIcons.PREFIX, e), out var tex))
                Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(r.X + 8, r.Y + 3, 50, 50), Vector2.Zero, 0f, RColor.White);
            var name = ShortNames.TryGetValue(e, out var s) ? s : e;
            Label(name, new Vector2(r.X + (r.Width - Measure(name, 13)) / 2, r.Y + 55), 13, Text);
            if (hot && _click && !_confirmSave)
            {
                _armed = _armed == e ? null : e;
                _focus = null;
            }
        }
        if (hovered != null)
        {
            var summary = hovered switch
            {
                LevelEditor.GROUND => "A piece of ground (the track): 8 wide, 40 long.",
                LevelEditor.RAMP => "A ramp: ground that climbs 3 over 20.",
                LevelEditor.END => "The track's end: the finish stands 10 before it. Placing it moves it.",
                _ => TrackKit.SummaryOf(hovered),
            };
            var rows = (entries.Count + 2) / 3;
            var at = new Vector2(10, top + rows * (CellHeight + 2) + 8);
            Label(hovered, at, 15, Accent);
            Wrapped(summary, new Vector2(10, at.Y + 20), PaletteWidth - 20, 14, Dim);
        }
    }

    // ---- property panel ------------------------------------------------------------------------------

    private float _py;
    private float _px;

    private void DrawPanel(int windowWidth, int windowHeight)
    {
        var ed = _editor!;
        _px = windowWidth - PanelWidth;
        Raylib.DrawRectangle((int)_px, Bar, PanelWidth, windowHeight - Bar, PanelBack);
        Raylib.DrawLine((int)_px, Bar, (int)_px, windowHeight, Line);
        _py = Bar + 8;
        var problemsTop = Math.Max(Bar + 260, windowHeight - 300);
        Raylib.BeginScissorMode((int)_px, Bar, PanelWidth, problemsTop - Bar);
        if (ed.Selection.Count == 0)
        {
            Section("NOTHING SELECTED", "Click a piece to select it, drag to move it, drag over empty space to select a box of them. Pick a piece in the palette and click the track to place it.");
            Section("KEYS", "Right drag or W/S: pan along the track · wheel: zoom · Tab: free, top and player's view · Shift: no snapping · R: rotate · Ctrl+D: duplicate · Delete · Ctrl+Z / Ctrl+Y: undo / redo · Ctrl+S: save · P: play (Shift+P from here) · B: the built-in player plays (Shift+B from here) · Esc: back from play · F4: the game (developer build).");
        }
        else if (ed.Selection.Count > 1) Section(Join(IntText(ed.Selection.Count), " PIECES SELECTED"), "Drag one to move them all; R rotates, Ctrl+D duplicates, Delete deletes.");
        else Properties(ed.Selection[0]);
        Raylib.EndScissorMode();
        DrawProblems(problemsTop, windowHeight);
    }

    private void Section(string title, string text)
    {
        Label(title, new Vector2(_px + 12, _py), 16, Accent);
        _py += 24;
        _py = Wrapped(text, new Vector2(_px + 12, _py), PanelWidth - 24, 14, Dim) + 8;
    }

    private void Properties(PieceRef p)
    {
        var ed = _editor!;
        var doc = ed.Doc;
        var kind = KindOf(p);
        var summary = p.Group switch
        {
            PieceGroup.Ground => doc.Entry(p)?["ramp"] != null ? "A ramp of the track." : "A piece of ground (the track).",
            PieceGroup.End => "The track's end; the finish stands 10 before it.",
            _ => TrackKit.SummaryOf(kind),
        };
        var id = PathOf(p);
        Label(Join("kind  ", kind), new Vector2(_px + 12, _py), 17, Accent);
        Label(id, new Vector2(_px + PanelWidth - 12 - Measure(id, 13), _py + 3), 13, Dim);
        _py += 24;
        _py = Wrapped(summary, new Vector2(_px + 12, _py), PanelWidth - 24, 14, Dim) + 6;

        var pos = doc.PosOf(p);
        if (p.Group == PieceGroup.End)
        {
            if (NumberRow("z", new FieldKey(p, "z"), pos.Z, LevelChecks.MIN_RUN_LENGTH, 2000, 0.5) is double z) ed.SetPosAxis(p, 2, (float)z);
            if (NumberRow("y", new FieldKey(p, "y"), pos.Y, -20, 20, 0.1) is double y) ed.SetPosAxis(p, 1, (float)y);
            return;
        }
        if (NumberRow("pos x", new FieldKey(p, "x"), pos.X, -40, 40, 0.1) is double px) ed.SetPosAxis(p, 0, (float)px);
        if (NumberRow("pos y", new FieldKey(p, "y"), pos.Y, -20, 20, 0.1) is double py) ed.SetPosAxis(p, 1, (float)py);
        if (NumberRow("pos z", new FieldKey(p, "z"), pos.Z, -20, 2000, 0.5) is double pz) ed.SetPosAxis(p, 2, (float)pz);
        var entry = doc.Entry(p)!;
        if (p.Group == PieceGroup.Ground)
        {
            LevelDocument.TryVec(entry["size"], out var size);
            if (NumberRow("width", new FieldKey(p, "w"), size.X, LevelFile.MIN_WIDTH, LevelFile.MAX_WIDTH, 0.5) is double sw)
                ed.SetField(p, LevelDocument.Vec(size with { X = (float)Math.Clamp(sw, LevelFile.MIN_WIDTH, LevelFile.MAX_WIDTH) }), "size");
            if (NumberRow("thickness", new FieldKey(p, "t"), size.Y, 0.1, 20, 0.1) is double st)
                ed.SetField(p, LevelDocument.Vec(size with { Y = (float)Math.Clamp(st, 0.1, 20) }), "size");
            if (NumberRow("length", new FieldKey(p, "l"), size.Z, 0.5, 2000, 1) is double sl)
                ed.SetField(p, LevelDocument.Vec(size with { Z = (float)Math.Clamp(sl, 0.5, 2000) }), "size");
            var ramp = LevelDocument.TryNumber(entry["ramp"], out var r) ? r : 0;
            var most = size.Z * LevelFile.MAX_SLOPE;
            if (NumberRow("ramp", new FieldKey(p, "ramp"), ramp, -most, most, 0.25) is double sr)
                ed.SetField(p, Math.Abs(sr) < 1e-4 ? null : LevelDocument.Num(Math.Clamp(sr, -most, most)), "ramp");
            return;
        }
        LevelDocument.TryVec(entry["rot"], out var rot);
        if (NumberRow("turn", new FieldKey(p, "rot"), rot.Y, 0, 359, 15) is double turn)
        {
            var turned = rot with { Y = (float)(((turn % 360) + 360) % 360) };
            ed.SetField(p, turned == Vector3.Zero ? null : LevelDocument.Vec(turned), "rot");
        }
        var fields = FieldsOf(kind);
        for (var i = 0; i < fields.Count; i++) FieldRow(p, entry, fields[i]);
    }

    private void FieldRow(PieceRef p, JsonObject entry, PieceField f)
    {
        var ed = _editor!;
        var node = entry[f.Name];
        switch (f.Type)
        {
            case PieceFieldType.Bool:
            {
                var value = node is JsonValue v && v.TryGetValue<bool>(out var b) ? b : f.Default is true;
                if (ToggleRow(f.Name, value) is bool nv) ed.SetField(p, JsonValue.Create(nv), f.Name);
                break;
            }
            case PieceFieldType.Int:
            case PieceFieldType.Float:
            {
                var value = LevelDocument.TryNumber(node, out var d) ? d : f.Default switch { float fl => (double)(decimal)fl, int i => i, _ => f.Min };
                var range = f.Max - f.Min;
                var step = f.Type == PieceFieldType.Int ? 1 : range <= 12 ? 0.1 : range <= 100 ? 0.5 : 10;
                if (NumberRow(f.Name, new FieldKey(p, f.Name), value, f.Min, f.Max, step, range: true) is double nv)
                    ed.SetNumber(p, f.Type == PieceFieldType.Int ? Math.Round(nv) : nv, f.Min, f.Max, f.Name);
                break;
            }
            case PieceFieldType.Enum:
            case PieceFieldType.Choice:
            {
                var choices = ChoicesOf(f);
                var optional = !f.Required && f.Default == null;
                var value = node is JsonValue ? TextOf(node) : optional ? Dealt : f.Default?.ToString() ?? "";
                if (ChoiceRow(f.Name, value, choices) is string nv) ed.SetField(p, nv == Dealt ? null : JsonValue.Create(nv), f.Name);
                break;
            }
            case PieceFieldType.Vec3:
            {
                LevelDocument.TryVec(node, out var v);
                if (NumberRow(Join(f.Name, " x"), new FieldKey(p, f.Name, 0), v.X, -60, 60, 0.5) is double nx) ed.SetField(p, LevelDocument.Vec(v with { X = (float)nx }), f.Name);
                if (NumberRow(Join(f.Name, " y"), new FieldKey(p, f.Name, 1), v.Y, -60, 60, 0.5) is double ny) ed.SetField(p, LevelDocument.Vec(v with { Y = (float)ny }), f.Name);
                if (NumberRow(Join(f.Name, " z"), new FieldKey(p, f.Name, 2), v.Z, -60, 60, 0.5) is double nz) ed.SetField(p, LevelDocument.Vec(v with { Z = (float)nz }), f.Name);
                break;
            }
            case PieceFieldType.Object:
            {
                var inner = TextOf(node?["kind"]);
                if (ChoiceRow(f.Name, inner, InnerKinds) is string nv) ed.SetField(p, PieceTemplates.Entry(nv, Vector3.Zero), f.Name);
                break;
            }
            case PieceFieldType.Objects when node is JsonArray doors:
            {
                if (NumberRow("gates", new FieldKey(p, f.Name), doors.Count, 1, 8, 1, range: true) is double n) ed.SetGateCount(p, (int)Math.Round(n));
                for (var i = 0; i < doors.Count; i++)
                {
                    var item = TextOf(doors[i]?["itemType"]);
                    if (ChoiceRow(Join("gate ", IntText(i + 1)), item, ItemNames) is string nv)
                        ed.SetField(p, JsonValue.Create(nv), "doors", i.ToString(CultureInfo.InvariantCulture), "itemType");
                    var count = doors[i]?["points"] is JsonArray pts ? pts.Count : 0;
                    if (NumberRow("  its points", new FieldKey(p, "points", i), count, 1, 64, 1) is double pn) ed.SetGatePointCount(p, i, (int)Math.Round(pn));
                }
                break;
            }
        }
    }

    private bool Hit(Rectangle r) => _click && !_confirmSave && Raylib.CheckCollisionPointRec(_mouse, r);

    private bool SmallButton(Rectangle r, string text)
    {
        var hot = Raylib.CheckCollisionPointRec(_mouse, r);
        Raylib.DrawRectangleRounded(r, 0.3f, 4, hot ? ButtonHot : Button);
        var size = Raylib.MeasureTextEx(_font, text, 15, 0);
        Label(text, new Vector2(r.X + (r.Width - size.X) / 2, r.Y + (r.Height - size.Y) / 2), 15, Text);
        return Hit(r);
    }

    private void RowLabel(string name) => Label(name, new Vector2(_px + 12, _py + 4), 15, Text);

    /// <summary>A number with − and + and a field to type it in; the new value when it was changed this frame.</summary>
    private double? NumberRow(string name, FieldKey key, double value, double min, double max, double step, bool range = false)
    {
        double? changed = null;
        RowLabel(name);
        var x = _px + 118;
        if (SmallButton(new Rectangle(x, _py, 24, 22), "-")) changed = Math.Clamp(value - step, min, max);
        var field = new Rectangle(x + 28, _py, 92, 22);
        var focused = _focus == key;
        Raylib.DrawRectangleRec(field, focused ? new RColor(20, 18, 30, 255) : new RColor(28, 26, 40, 255));
        Raylib.DrawRectangleLinesEx(field, 1, focused ? Accent : Line);
        Label(focused ? TypedShown() : N(value), new Vector2(field.X + 6, field.Y + 3), 15, Text);
        if (Hit(field))
        {
            _focus = key;
            _typed.Clear().Append(N(value));
        }
        if (SmallButton(new Rectangle(x + 124, _py, 24, 22), "+")) changed = Math.Clamp(value + step, min, max);
        if (range) Label(Join(Join(N(min), ".."), N(max)), new Vector2(x + 154, _py + 5), 12, Dim);
        // What was typed into this field and set with Enter (or Tab).
        if (_entered is { } entered && entered.Key == key)
        {
            _entered = null;
            if (double.TryParse(entered.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v)) changed = Math.Clamp(v, min, max);
            else _status = "'" + entered.Text + "' is not a number";
        }
        _py += Row;
        return changed;
    }

    private bool? ToggleRow(string name, bool value)
    {
        RowLabel(name);
        var r = new Rectangle(_px + 146, _py, 92, 22);
        var flipped = SmallButton(r, value ? "true" : "false");
        _py += Row;
        return flipped ? !value : null;
    }

    /// <summary>A choice stepped with &lt; and &gt;; the new choice when it was changed this frame.</summary>
    private string? ChoiceRow(string name, string value, IReadOnlyList<string> choices)
    {
        string? picked = null;
        RowLabel(name);
        var x = _px + 118;
        var at = 0;
        for (var i = 0; i < choices.Count; i++) if (choices[i] == value) { at = i; break; }
        if (SmallButton(new Rectangle(x, _py, 24, 22), "<") && choices.Count > 0) picked = choices[(at - 1 + choices.Count) % choices.Count];
        var field = new Rectangle(x + 28, _py, 150, 22);
        Raylib.DrawRectangleRec(field, new RColor(28, 26, 40, 255));
        Label(value, new Vector2(field.X + 6, field.Y + 3), 15, Text);
        if (SmallButton(new Rectangle(x + 182, _py, 24, 22), ">") && choices.Count > 0) picked = choices[(at + 1) % choices.Count];
        _py += Row;
        return picked;
    }

    // ---- labels made once ------------------------------------------------------------------------------
    // The panel, the bar and the hints are drawn every frame from the same few texts: each is made the
    // first time it is shown and kept, so a frame in which nothing changes makes no garbage.

    private const string Dealt = "(dealt)";
    private static readonly string[] ItemNames = Enum.GetNames<BurgerItemType>();
    private static readonly List<string> InnerKinds = BuildInnerKinds();

    private static List<string> BuildInnerKinds()
    {
        var kinds = new List<string>();
        foreach (var k in TrackKit.Kinds) if (k is not ("DoorGroup" or "ActiveObstacle")) kinds.Add(k);
        return kinds;
    }

    /// <summary>Which field of which piece the typed input belongs to.</summary>
    private readonly record struct FieldKey(PieceRef Piece, string Field, int Index = -1);

    private readonly Dictionary<(string, string), string> _joined = new();
    private readonly Dictionary<double, string> _numbers = new();
    private readonly Dictionary<int, string> _ints = new();
    private readonly Dictionary<PieceRef, string> _paths = new();
    private readonly Dictionary<string, IReadOnlyList<PieceField>> _fields = new(StringComparer.Ordinal);
    private readonly Dictionary<PieceField, List<string>> _choices = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(string, float, float), List<string>> _wrapped = new();
    private readonly Dictionary<(string, float), float> _widths = new();
    /// <summary>Texts read from the document, by node; emptied at every change of it.</summary>
    private readonly Dictionary<JsonNode, string> _texts = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<PieceRef, string> _kinds = new();
    private int _textsRevision = -1;
    private string _typedShownText = "_";
    private int _typedShownLength = -1;
    private string _typedShownFrom = "";

    private static T Kept<TKey, T>(Dictionary<TKey, T> cache, TKey key, Func<TKey, T> make) where TKey : notnull
    {
        if (cache.TryGetValue(key, out var v)) return v;
        // Bounded: a long session of typing numbers must not grow it without end.
        if (cache.Count > 4096) cache.Clear();
        return cache[key] = make(key);
    }

    private string Join(string a, string b) => Kept(_joined, (a, b), static k => k.Item1 + k.Item2);
    private string N(double v) => Kept(_numbers, v, static k => k.ToString("0.###", CultureInfo.InvariantCulture));
    private string IntText(int v) => Kept(_ints, v, static k => k.ToString(CultureInfo.InvariantCulture));
    private string PathOf(PieceRef p) => Kept(_paths, p, static k => k.Path);
    private IReadOnlyList<PieceField> FieldsOf(string kind) => Kept(_fields, kind, static k => TrackKit.FieldsOf(k));
    private float Measure(string text, float size)
    {
        if (_widths.TryGetValue((text, size), out var w)) return w;
        if (_widths.Count > 4096) _widths.Clear();
        return _widths[(text, size)] = Raylib.MeasureTextEx(_font, text, size, 0).X;
    }

    private List<string> ChoicesOf(PieceField f) => Kept(_choices, f, static f =>
    {
        var list = new List<string>();
        if (!f.Required && f.Default == null) list.Add(Dealt);
        list.AddRange(f.Choices ?? Array.Empty<string>());
        return list;
    });

    private void ForgetDocumentTexts()
    {
        if (_textsRevision == _editor!.Revision) return;
        _textsRevision = _editor.Revision;
        _texts.Clear();
        _kinds.Clear();
    }

    /// <summary>A string value of the document (its own text, not a JSON rendering); empty for anything else.</summary>
    private string TextOf(JsonNode? node)
    {
        if (node == null) return "";
        ForgetDocumentTexts();
        return Kept(_texts, node, static n => n is JsonValue v && v.TryGetValue<string>(out var s) ? s : n.ToString());
    }

    private string KindOf(PieceRef p)
    {
        ForgetDocumentTexts();
        if (_kinds.TryGetValue(p, out var kind)) return kind;
        return _kinds[p] = _editor!.Doc.KindOf(p);
    }

    /// <summary>The typed text with its cursor, made again only when the text changes.</summary>
    private string TypedShown()
    {
        if (_typedShownLength != _typed.Length || !_typed.Equals(_typedShownFrom.AsSpan()))
        {
            _typedShownFrom = _typed.ToString();
            _typedShownLength = _typed.Length;
            _typedShownText = _typedShownFrom + "_";
        }
        return _typedShownText;
    }

    private void DrawProblems(float top, int windowHeight)
    {
        var ed = _editor!;
        Raylib.DrawLine((int)_px, (int)top, (int)_px + PanelWidth, (int)top, Line);
        var y = top + 8;
        if (ed.FlaggedUnwinnable)
        {
            Raylib.DrawRectangle((int)_px + 6, (int)y - 2, PanelWidth - 12, 22, new RColor(120, 30, 30, 255));
            Label("the built-in player could not win this level", new Vector2(_px + 12, y + 1), 15, RColor.White);
            y += 26;
        }
        else if (ed.PlayVerdict.Length > 0)
        {
            Label(Join("last play: ", ed.PlayVerdict), new Vector2(_px + 12, y), 15, ed.PlayVerdict.StartsWith("won", StringComparison.Ordinal) ? Good : Dim);
            y += 22;
        }
        var problems = ed.Problems;
        Label(problems.Count == 0 ? "NO PROBLEMS: the level tool accepts it" : Join(Join("PROBLEMS (", IntText(problems.Count)), ")"), new Vector2(_px + 12, y), 16, problems.Count == 0 ? Good : Bad);
        y += 24;
        Raylib.BeginScissorMode((int)_px, (int)y, PanelWidth, windowHeight - (int)y);
        for (var i = 0; i < problems.Count; i++)
        {
            var problem = problems[i];
            if (y > windowHeight) break;
            // Word for word as the level tool prints it.
            var text = problem;
            var startY = y;
            y = Wrapped(text, new Vector2(_px + 12, y), PanelWidth - 24, 13, new RColor(255, 150, 150, 255)) + 4;
            var r = new Rectangle(_px, startY, PanelWidth, y - startY);
            if (Hit(r) && LevelEditor.PieceOf(problem) is PieceRef piece && ed.Doc.Contains(piece))
            {
                ed.Select(piece);
                _stage!.Camera.Focus.Z = ed.Doc.PosOf(piece).Z - 6f;
            }
        }
        Raylib.EndScissorMode();
    }

    // ---- bar and dialog ------------------------------------------------------------------------------

    private void DrawBar(int windowWidth)
    {
        var ed = _editor!;
        Raylib.DrawRectangle(0, 0, windowWidth, Bar, new RColor(18, 16, 26, 255));
        Raylib.DrawLine(0, Bar, windowWidth, Bar, Line);
        var title = ed.Doc.FileName;
        if (ed.IsNew) title = Join(title, " (new)");
        if (ed.IsDirty) title = Join(title, " *");
        Label(title, new Vector2(12, 12), 18, Accent);
        var x = 14f + Measure(title, 18) + 18;
        if (BarButton(ref x, "Undo", ed.History.UndoCount > 0)) Undo();
        if (BarButton(ref x, "Redo", ed.History.RedoCount > 0)) Redo();
        if (BarButton(ref x, "Save", true)) Save(confirmed: false);
        x += 10;
        if (BarButton(ref x, "Play", true)) Play(fromCamera: false, byBot: false);
        if (BarButton(ref x, "Play here", true)) Play(fromCamera: true, byBot: false);
        if (BarButton(ref x, "Auto", true)) Play(fromCamera: false, byBot: true);
        if (BarButton(ref x, "Auto here", true)) Play(fromCamera: true, byBot: true);
        x += 10;
        var cam = _stage!.Camera;
        if (BarButton(ref x, cam.Mode switch { EditorViewMode.Top => "Top view", EditorViewMode.Player => "Player view", _ => "Free view" }, true)) CycleView();
        var room = windowWidth - x - 12;
        if (!ReferenceEquals(_fittedFrom, _status) || _fittedRoom != room)
        {
            _fittedFrom = _status;
            _fittedRoom = room;
            _fitted = Fit(_status, room);
        }
        Label(_fitted, new Vector2(windowWidth - 12 - Measure(_fitted, 14), 15), 14, Dim);
    }

    private string? _fittedFrom;
    private float _fittedRoom;
    private string _fitted = "";

    /// <summary>The status cut from the front, behind an ellipsis, to fit the room left in the bar.</summary>
    private string Fit(string status, float room)
    {
        if (Raylib.MeasureTextEx(_font, status, 14, 0).X <= room || status.Length <= 8) return status;
        while (status.Length > 8 && Raylib.MeasureTextEx(_font, "…" + status, 14, 0).X > room) status = status[1..];
        return "…" + status;
    }

    private bool BarButton(ref float x, string text, bool enabled)
    {
        var r = new Rectangle(x, 8, Measure(text, 15) + 18, 28);
        x += r.Width + 6;
        var hot = enabled && Raylib.CheckCollisionPointRec(_mouse, r);
        Raylib.DrawRectangleRounded(r, 0.3f, 4, hot ? ButtonHot : Button);
        Label(text, new Vector2(r.X + 9, r.Y + 6), 15, enabled ? Text : Dim);
        return enabled && Hit(r);
    }

    private void DrawConfirm(int windowWidth, int windowHeight)
    {
        Raylib.DrawRectangle(0, 0, windowWidth, windowHeight, new RColor(0, 0, 0, 140));
        var r = new Rectangle(windowWidth / 2f - 240, windowHeight / 2f - 80, 480, 160);
        Raylib.DrawRectangleRounded(r, 0.08f, 6, PanelBack);
        Raylib.DrawRectangleRoundedLinesEx(r, 0.08f, 6, 2f, Bad);
        var problems = _editor!.Problems.Count > 0;
        Label(problems ? "Save a level with problems?" : "Save over that file?", new Vector2(r.X + 20, r.Y + 18), 20, Text);
        Wrapped(problems
                ? _editor.Doc.FileName + " fails the level tool's check (" + _editor.Problems.Count + " problem(s)); the game would play its built-in level instead."
                : _status,
            new Vector2(r.X + 20, r.Y + 48), r.Width - 40, 14, Dim);
        _confirmSave = true;
        var yes = new Rectangle(r.X + r.Width - 250, r.Y + r.Height - 44, 120, 30);
        var no = new Rectangle(r.X + r.Width - 124, r.Y + r.Height - 44, 104, 30);
        var wasConfirm = _confirmSave;
        _confirmSave = false; // the dialog's own buttons take the click
        var saveAnyway = SmallButton(yes, "Save (Y)");
        var cancel = SmallButton(no, "Cancel (N)");
        _confirmSave = wasConfirm;
        if (saveAnyway) Save(confirmed: true);
        else if (cancel) { _confirmSave = false; _status = "not saved"; }
    }

    // ---- text ----------------------------------------------------------------------------------------

    private void Label(string text, Vector2 at, float size, RColor color) => Raylib.DrawTextEx(_font, text, at, size, 0, color);

    /// <summary>Draws text wrapped to a width; returns the y below it. The lines of each text are found once.</summary>
    private float Wrapped(string text, Vector2 at, float width, float size, RColor color)
    {
        if (!_wrapped.TryGetValue((text, width, size), out var lines))
        {
            if (_wrapped.Count > 512) _wrapped.Clear();
            _wrapped[(text, width, size)] = lines = WrapLines(text, width, size);
        }
        var y = at.Y;
        for (var i = 0; i < lines.Count; i++)
        {
            Label(lines[i], new Vector2(at.X, y), size, color);
            y += size + 3;
        }
        return y;
    }

    private List<string> WrapLines(string text, float width, float size)
    {
        var lines = new List<string>();
        var line = new StringBuilder();
        foreach (var word in text.Split(' '))
        {
            var tryLine = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && Raylib.MeasureTextEx(_font, tryLine, size, 0).X > width)
            {
                lines.Add(line.ToString());
                line.Clear().Append(word);
            }
            else line.Clear().Append(tryLine);
        }
        if (line.Length > 0) lines.Add(line.ToString());
        return lines;
    }

    public void Dispose() => _editor?.Dispose();
}
