using System.Numerics;
using CastleKeys.Frontend;
using CastleKeys.Platform;

namespace CastleKeys.Scenes;

/// <summary>
/// The interface, seen by its own orthographic camera: half a screen is 5 units high, and the layout is
/// drawn for a 4:3 screen (x in -6.67 .. 6.67), with the side groups moved out to the edges of wider screens.
/// Orders: the HUD 10, the side menu 40, panels 100 and up (the message panel highest), the intro's fade 900.
/// </summary>
internal sealed partial class Interface
{
    private readonly SceneKit _b;
    private readonly Dictionary<string, SceneObject> _o = new();
    private readonly TextObject[] _labels = new TextObject[26];
    private readonly List<SceneObject> _levelButtons = new();
    // Buttons and panels carry painted textures (a lit bevel, paper) that their colours tint.
    private readonly Material _button = new("button", Palette.Button, CardArt.ButtonTexture);
    private readonly Material _buttonDown = new("button down", Palette.ButtonDown, CardArt.ButtonTexture);
    private readonly Material _blue = new("button blue", Palette.ButtonBlue, CardArt.ButtonTexture);
    private readonly Material _blueDown = new("button blue down", Color.FromBytes(50, 80, 130), CardArt.ButtonTexture);
    private readonly Material _panel = new("panel", Color.White, CardArt.PanelTexture);
    private readonly Material _panelEdge = new("panel edge", Palette.PanelEdge);
    private TextObject _mesh = null!, _intro = null!, _puntos = null!, _seguidillas = null!, _rondas = null!, _tiempo = null!, _llaves = null!;
    private Material _logoEs = null!, _logoEn = null!;
    private TitleProgress _progress = null!;
    private TextObject[] _quitTexts = Array.Empty<TextObject>();
    private TextObject _notice = null!, _nivel = null!, _mision = null!, _edicion = null!, _resultLine = null!, _sala = null!;

    private Interface(SceneKit b) => _b = b;

    private int UI => Layers.Interface;

    public static Interface Build(SceneKit b)
    {
        var ui = new Interface(b);
        ui.Make();
        return ui;
    }

    private SceneObject Group(string name, SceneObject? parent, Vector3 at, int layer)
    {
        var g = _b.Node(name, parent, at, layer);
        _o[name] = g;
        return g;
    }

    private void Make()
    {
        var camObj = Group("UI_Camara", null, new Vector3(0, 0, -10), UI);
        var cam = camObj.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 5;
        cam.Depth = 10;
        cam.CullingMask = Layers.Mask(UI);

        var overlayCam = Group("overlay camera", null, new Vector3(0, 0, -10), GameSceneBuilder.Overlay);
        var oc = overlayCam.AddComponent<Camera>();
        oc.Orthographic = true;
        oc.OrthographicSize = 5;
        oc.Depth = 20;
        oc.CullingMask = Layers.Mask(GameSceneBuilder.Overlay);

        Hud();
        SideMenu();
        Title();
        LevelPanel();
        OptionsPanel();
        SmallPanels();
        MessagePanel();
        QuitPanel();
        HelpPanel();
        StatisticsPanels();
        Notice();
        Intro();
    }

    // ---- building blocks ---------------------------------------------------------------------------------

    private SceneObject Panel(string name, SceneObject? parent, Vector3 at, Vector2 size, int order, Material? fill = null)
    {
        var o = _b.Node(name, parent, at, UI);
        _b.Shape("edge", o, Mesh.RoundedQuad, new Vector3(0, 0, 0.01f), new Vector3(size.X + 0.16f, size.Y + 0.16f, 1), _panelEdge, order);
        _b.Shape("fill", o, Mesh.RoundedQuad, Vector3.Zero, new Vector3(size.X, size.Y, 1), fill ?? _panel, order);
        // The panel takes taps that miss its buttons, so nothing behind it reacts.
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(size.X, size.Y, 0.05f);
        _o[name] = o;
        return o;
    }

    /// <summary>A dark plate under HUD words; it takes no taps, so the table under its edge still does.</summary>
    private SceneObject HudPlate(string name, SceneObject parent, Vector3 at, Vector2 size)
    {
        var plate = Panel(name, parent, at, size, 5, new Material("hud", Palette.HudPlate));
        plate.GetRequired<BoxCollider>().Enabled = false;
        plate.Children[0].GetRequired<MeshRenderer>().SharedMaterial = new Material("hud edge", Palette.HudPlateEdge);
        return plate;
    }

    private SceneObject Button(string name, SceneObject? parent, Vector3 at, Vector2 size, string command, int value, int order, string text = "", float textSize = 0.36f, int label = -1, bool blue = false)
    {
        var o = _b.Node(name, parent, at + new Vector3(0, 0, -0.05f), parent?.Layer ?? UI);
        o.LocalScale = new Vector3(size.X, size.Y, 1);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.RoundedQuad;
        r.SharedMaterial = blue ? _blue : _button;
        r.Order = order;
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(1, 1, 0.1f);
        var f = o.AddComponent<boton_fuck>();
        f.funcion = command;
        f.valor = value;
        f.mate = blue ? new[] { _blue, _blueDown } : new[] { _button, _buttonDown };
        var anim = o.AddComponent<Animation>();
        anim.AddClip(SceneKit.PressClip(o.LocalScale));
        // The caption is a sibling so the button's squash does not stretch the letters.
        var t = _b.Text(name + " text", parent, at + new Vector3(0, -textSize * 0.05f, -0.1f), textSize, text, color: Palette.Cream, order: order + 1, bold: true);
        t.GameObject.Layer = o.Layer;
        t.Shadow = true;
        if (label >= 0) _labels[label] = t;
        _o[name] = o;
        // Hiding a button hides its caption too.
        o.AddComponent<Follower>().Caption = t.GameObject;
        return o;
    }

    private TextObject Label(int index, SceneObject parent, Vector3 at, float size, TextAlign align = TextAlign.Center, Color? color = null, int order = 12, bool bold = false)
    {
        var t = _b.Text("label " + index, parent, at, size, "", align, color ?? Palette.Ink, order, bold);
        _labels[index] = t;
        return t;
    }

    // ---- the parts ---------------------------------------------------------------------------------------

    private void Hud()
    {
        var cream = Palette.Cream;
        // Where the groups stand is the fitter's business (TableFit); these are their places on a 4:3 screen.
        var leftUp = Group("UI_Left_UP", null, new Vector3(-5.85f, 5f, 0), UI);
        var content = Group("base_leftup", leftUp, Vector3.Zero, UI);
        var plate = HudPlate("hud plate", content, new Vector3(0, -3.075f, 0.2f), new Vector2(1.6f, 5.65f));
        // Five cells, each a label with its value under it: level and mission, score, streak, rounds, time.
        var level = Group("level cell", content, new Vector3(0, -0.6f, 0), UI);
        // The glow behind the mission when its goal is reached during play (hidden until then).
        var glow = _b.Shape("mission glow", level, Mesh.RoundedQuad, new Vector3(0, -0.28f, 0.05f), new Vector3(1.5f, 0.9f, 1), new Material("mission glow", Palette.Gold with { A = 0f }) { Glow = 0.8f }, 11);
        glow.SetActive(false);
        _o["mission glow"] = glow;
        _nivel = _b.Text("tex_nivel", level, Vector3.Zero, 0.3f, "", color: Palette.Gold, order: 12, bold: true);
        _mision = _b.Text("tex_mision", level, new Vector3(0, -0.4f, 0), 0.22f, "", color: cream, order: 12);
        _mision.Width = 1.5f;
        var score = Group("score cell", content, new Vector3(0, -1.95f, 0), UI);
        Label(4, score, Vector3.Zero, 0.3f, color: Palette.Gold);
        _puntos = _b.Text("tex_puntos", score, new Vector3(0, -0.45f, 0), 0.42f, "0", color: cream, order: 12, bold: true);
        var streak = Group("streak cell", content, new Vector3(0, -3.0f, 0), UI);
        Label(5, streak, Vector3.Zero, 0.3f, color: Palette.Gold);
        _seguidillas = _b.Text("tex_seguidillas", streak, new Vector3(0, -0.45f, 0), 0.42f, "0", color: cream, order: 12, bold: true);
        var rondas = Group("base_rondas", content, new Vector3(0, -4.05f, 0), UI);
        Label(6, rondas, Vector3.Zero, 0.3f, color: Palette.Gold);
        _rondas = _b.Text("tex_rondas", rondas, new Vector3(0, -0.45f, 0), 0.42f, "1", color: cream, order: 12, bold: true);
        var time = Group("base_time", content, new Vector3(0, -5.1f, 0), UI);
        Label(7, time, Vector3.Zero, 0.3f, color: Palette.Gold);
        _tiempo = _b.Text("tex_tiempo", time, new Vector3(0, -0.45f, 0), 0.42f, "", color: cream, order: 12, bold: true);
        var leftUpAnim = content.AddComponent<Animation>();
        leftUpAnim.AddClip(SceneKit.Clip("leftup_in", 0.4f, WrapMode.Once, SceneKit.Curve("", AnimProperty.PositionY, (0, 3f), (0.4f, 0f))));

        // Key counter, top right.
        var keys = Group("base_llave", null, new Vector3(5.85f, 3.9f, 0), UI);
        // A dark plate, as under the score, so the gold and cream words read on a bright sky: the keys won in this room
        // (the count and the bar), and under them the place of the level in the room.
        HudPlate("keys plate", keys, new Vector3(0, -0.08f, 0.2f), new Vector2(1.44f, 1.12f));
        Label(12, keys, new Vector3(0, 0.33f, 0), 0.24f, color: Palette.Gold);
        _llaves = _b.Text("tex_llaves", keys, new Vector3(0, 0.02f, -0.05f), 0.32f, "", color: cream, order: 14, bold: true);
        _llaves.Shadow = true;
        _b.Shape("key bar", keys, Mesh.RoundedQuad, new Vector3(0, -0.28f, 0), new Vector3(1.3f, 0.14f, 1), new Material("bar", new Color(0, 0, 0, 0.45f)), 12);
        _b.Shape("key fill", keys, Mesh.RoundedQuad, new Vector3(0, -0.28f, -0.02f), new Vector3(0.001f, 0.1f, 1), new Material("bar fill", Palette.Gold), 13);
        _sala = _b.Text("tex_sala", keys, new Vector3(0, -0.52f, -0.05f), 0.19f, "", color: cream, order: 14);
        var keysAnim = keys.AddComponent<Animation>();
        keysAnim.AddClip(SceneKit.Clip("anim_llave1", Campaign.LevelsPerRoom, WrapMode.ClampForever,
            SceneKit.Linear("key fill", AnimProperty.ScaleX, (0, 0.001f), (Campaign.LevelsPerRoom, 1.26f)),
            SceneKit.Linear("key fill", AnimProperty.PositionX, (0, -0.63f), (Campaign.LevelsPerRoom, 0f))));

        // Undo, bottom right; the holder pops in when play begins, inside a place of its own that the fitter moves.
        var undoPlace = Group("undo place", null, new Vector3(5.85f, -4.2f, 0), UI);
        var undoHolder = Group("base_undo", undoPlace, Vector3.Zero, UI);
        Button("undo button", undoHolder, Vector3.Zero, new Vector2(1.5f, 0.7f), "undo", 0, 20, label: 8, textSize: 0.3f, blue: true);
        // The hint stands just above Undo, in the same holder, so it comes and goes with it.
        Button("hint button", undoHolder, new Vector3(0, 0.62f, 0), new Vector2(1.5f, 0.5f), "Hint", 0, 20, label: 25, textSize: 0.26f);
        var undoAnim = undoHolder.AddComponent<Animation>();
        undoAnim.AddClip(SceneKit.Clip("undo_in", 0.3f, WrapMode.Once,
            SceneKit.Curve("", AnimProperty.ScaleX, (0, 0.2f), (0.3f, 1f)), SceneKit.Curve("", AnimProperty.ScaleY, (0, 0.2f), (0.3f, 1f))));
    }

    private void SideMenu()
    {
        var leftDown = Group("UI_Left_Down", null, new Vector3(-5.85f, -4.2f, 0), UI);
        Button("menu button", leftDown, Vector3.Zero, new Vector2(1.5f, 0.7f), "saca_menu", 0, 20, label: 24, textSize: 0.3f);
        var arrow = _b.Text("flecha_menu", leftDown, new Vector3(0.55f, -0.02f, -0.2f), 0.3f, "»", color: Palette.Cream, order: 22, bold: true);
        _o["flecha_menu"] = arrow.GameObject;

        var menu = Panel("menu", null, new Vector3(-4.2f, 9f, -0.5f), new Vector2(2.6f, 4.45f), 40);
        Button("menu levels", menu, new Vector3(0, 1.575f, 0), new Vector2(2.2f, 0.75f), "abre_niveles", 0, 42, label: 1, textSize: 0.32f);
        Button("menu statistics", menu, new Vector3(0, 0.525f, 0), new Vector2(2.2f, 0.75f), "abre_estadisticas", 0, 42, textSize: 0.32f);
        Button("menu options", menu, new Vector3(0, -0.525f, 0), new Vector2(2.2f, 0.75f), "abre_options", 0, 42, label: 2, textSize: 0.32f);
        Button("menu restart", menu, new Vector3(0, -1.575f, 0), new Vector2(2.2f, 0.75f), "restart", 0, 42, label: 3, textSize: 0.32f, blue: true);
        var anim = menu.AddComponent<Animation>();
        // The menu's foot stays where it was with three buttons; the fourth made it taller upwards.
        anim.AddClip(SceneKit.Clip("menusale", 0.3f, WrapMode.Once, SceneKit.Curve("", AnimProperty.PositionY, (0, 9f), (0.3f, -1.075f))));
        anim.AddClip(SceneKit.Clip("menuentra", 0.3f, WrapMode.Once, SceneKit.Curve("", AnimProperty.PositionY, (0, -1.075f), (0.3f, 9f))));
        anim.DefaultClip = "menuentra";
    }

    private void Title()
    {
        // The title group: the play panel (logo, Play, the edition buttons) slides away as a whole at the first deal.
        var group = Group("UI_Play", null, Vector3.Zero, UI);
        var play = Group("base_play", group, new Vector3(0, -0.9f, 0), UI);
        // The painted logo carries the game's name in each language, so no text is laid over it.
        _logoEs = new Material("logo es", Color.White, TextureKeys.LogoSpanish);
        _logoEn = new Material("logo en", Color.White, TextureKeys.LogoEnglish);
        var logo = _b.Shape("logo", play, Mesh.Quad, new Vector3(0, 3.6f, 0.3f), new Vector3(6.4f, 1.7f, 1), _logoEn, 30);
        _o["logo"] = logo;
        var progress = _b.Text("title progress", play, new Vector3(0, 1.75f, 0.2f), 0.34f, "", color: Palette.Cream, order: 31, bold: true);
        progress.Shadow = true;
        _progress = progress.GameObject.AddComponent<TitleProgress>();
        Button("play button", play, Vector3.Zero, new Vector2(3.4f, 1.3f), "dale", 0, 32, label: 0, textSize: 0.6f);
        var anim = play.AddComponent<Animation>();
        anim.AddClip(SceneKit.Clip("play_anim", 0.5f, WrapMode.Once, SceneKit.Curve("", AnimProperty.PositionY, (0, -0.9f), (0.5f, -9f))));

        // The four edition pieces: a full-edition badge, the buy button, a full-edition thank-you, the rate button.
        _o["version0"] = _b.Text("version full", play, new Vector3(0, 2.4f, 0), 0.3f, "★", color: Palette.Gold, order: 31).GameObject;
        _o["version1"] = Button("buy button", play, new Vector3(-1.3f, -1.7f, 0), new Vector2(2.2f, 0.65f), "abre_buy", 0, 32, label: 22, textSize: 0.26f, blue: true);
        _o["version2"] = _b.Text("version thanks", play, new Vector3(0, -1.7f, 0), 0.28f, "♥", color: Palette.Cream, order: 31).GameObject;
        _o["version3"] = Button("rate button", play, new Vector3(1.3f, -1.7f, 0), new Vector2(2.2f, 0.65f), "abre_rate", 0, 32, textSize: 0.26f, blue: true);
    }

    private void LevelPanel()
    {
        var panel = Panel("base_levels", null, new Vector3(0, 12f, -1f), new Vector2(8.4f, 8.8f), 100);
        SceneKit.PanelClips(panel, 0f, 12f);
        Label(11, panel, new Vector3(0, 3.7f, -0.1f), 0.48f, order: 103, bold: true);
        var lockMat = new Material("lock", new Color(0.25f, 0.2f, 0.2f, 0.8f));
        var lockIcon = new Material("lock icon", Palette.Cream, TextureKeys.LockIcon);
        var star = new Material("score badge", Palette.Gold);
        var starIcon = new Material("score star", Palette.Ink, TextureKeys.StarIcon);
        // The level about to be played is ringed (the ring is the panel's, moved to its button by the controller).
        var current = _b.Shape("current level", panel, Mesh.RoundedQuad, new Vector3(0, 0, 0.02f), new Vector3(1.72f, 1.52f, 1), new Material("current level", Palette.ButtonBlue), 103);
        _o["current level"] = current;
        for (int i = 0; i < Campaign.LevelsPerRoom; i++)
        {
            int row = i / 4, col = i % 4;
            var at = new Vector3(-2.7f + col * 1.8f, 2.2f - row * 1.55f, 0);
            var holder = _b.Node("level " + i, panel, at, UI);
            var btn = Button("level button " + i, holder, Vector3.Zero, new Vector2(1.45f, 1.25f), "carga2", i, 104, textSize: 0.5f);
            // Children in order: the number, the lock badge, the score badge.
            var number = _o["level button " + i].GetRequired<Follower>().Caption!;
            number.SetParent(btn, keepWorld: true);
            var lockBadge = _b.Shape("lock", btn, Mesh.RoundedQuad, new Vector3(0, 0, -0.2f), new Vector3(1, 1, 1), lockMat, 107);
            // The button is wider than high: the badges' shapes are drawn square in the world, not in the button.
            float square = 1.45f / 1.25f;
            _b.Shape("lock mark", lockBadge, Mesh.Quad, new Vector3(0.3f, -0.28f, -0.05f), new Vector3(0.3f, 0.3f * square, 1), lockIcon, 108);
            var scoreBadge = _b.Node("score", btn, new Vector3(0.36f, 0.36f, -0.2f), UI);
            _b.Shape("badge", scoreBadge, Mesh.Disc, Vector3.Zero, new Vector3(0.28f, 0.28f * square, 1), star, 108);
            _b.Shape("badge mark", scoreBadge, Mesh.Quad, new Vector3(0, 0, -0.05f), new Vector3(0.2f, 0.2f * square, 1), starIcon, 109);
            btn.GetRequired<Follower>().Caption = null;
            _levelButtons.Add(btn);
        }
        Button("bot_izquierda", panel, new Vector3(-3.3f, -3.8f, 0), new Vector2(1.1f, 0.75f), "izquierda", 0, 104, "«", 0.6f, blue: true);
        Button("bot_derecha", panel, new Vector3(3.3f, -3.8f, 0), new Vector2(1.1f, 0.75f), "derecha", 0, 104, "»", 0.6f, blue: true);
        Button("levels close", panel, new Vector3(0, -3.8f, 0), new Vector2(2.2f, 0.75f), "cierra_niveles", 0, 104, "×", 0.42f);
    }

    private void OptionsPanel()
    {
        var panel = Panel("base_options", null, new Vector3(0, 12f, -1.2f), new Vector2(6.4f, 8.4f), 120);
        SceneKit.PanelClips(panel, 0f, 12f);
        Label(19, panel, new Vector3(0, 3.5f, -0.1f), 0.48f, order: 123, bold: true);
        // Rows of 0.85: the two volumes (the wide button turns the sound on and off, – and + set its level), then
        // pairs of half-width buttons. The row above the close button is left for further settings.
        VolumeRow("music", panel, 2.55f, "gomusica", "musica_menos", "musica_mas", 13);
        VolumeRow("sound", panel, 1.7f, "gosonido", "sonido_menos", "sonido_mas", 14);
        Button("language", panel, new Vector3(-1.2f, 0.85f, 0), new Vector2(2.2f, 0.62f), "idioma", 0, 124, textSize: 0.22f);
        Button("full screen", panel, new Vector3(1.2f, 0.85f, 0), new Vector2(2.2f, 0.62f), "pantalla_completa", 0, 124, textSize: 0.2f);
        Button("four colours", panel, new Vector3(-1.2f, 0f, 0), new Vector2(2.2f, 0.62f), "cuatro_colores", 0, 124, textSize: 0.22f, blue: true);
        Button("large index", panel, new Vector3(1.2f, 0f, 0), new Vector2(2.2f, 0.62f), "indices_grandes", 0, 124, textSize: 0.22f, blue: true);
        Button("privacy", panel, new Vector3(-1.2f, -0.85f, 0), new Vector2(2.2f, 0.62f), "privacidad", 0, 124, label: 15, textSize: 0.26f, blue: true);
        Button("rate", panel, new Vector3(1.2f, -0.85f, 0), new Vector2(2.2f, 0.62f), "ratenow", 0, 124, label: 16, textSize: 0.22f, blue: true);
        Button("facebook", panel, new Vector3(-1.2f, -1.7f, 0), new Vector2(2.2f, 0.62f), "mifacebook", 0, 124, label: 17, textSize: 0.26f, blue: true);
        Button("twitter", panel, new Vector3(1.2f, -1.7f, 0), new Vector2(2.2f, 0.62f), "mitwitter", 0, 124, label: 18, textSize: 0.26f, blue: true);
        Button("winnable only", panel, new Vector3(0, -2.55f, 0), new Vector2(4.6f, 0.62f), "ganables", 0, 124, textSize: 0.24f);
        // The about line: the deal being played, small, under the buttons.
        _o["options about"] = _b.Text("options about", panel, new Vector3(0, -3.95f, -0.1f), 0.2f, "", color: Palette.PanelEdge, order: 123).GameObject;
        // The foot row: the close button, and Reset statistics beside it, in the columns of the rows above.
        Button("options close", panel, new Vector3(-1.55f, -3.4f, 0), new Vector2(1.5f, 0.65f), "cierra_options", 0, 124, "×", 0.42f);
        Button("reset statistics", panel, new Vector3(0.85f, -3.4f, 0), new Vector2(2.9f, 0.65f), "pregunta_borrar_estadisticas", 0, 124, textSize: 0.24f, blue: true);
    }

    /// <summary>A volume row: the on/off button, then – and + with the level between them.</summary>
    private void VolumeRow(string name, SceneObject panel, float y, string toggle, string down, string up, int label)
    {
        Button(name, panel, new Vector3(-1.05f, y, 0), new Vector2(2.5f, 0.62f), toggle, 0, 124, label: label, textSize: 0.26f);
        Button(name + " down", panel, new Vector3(0.7f, y, 0), new Vector2(0.62f, 0.62f), down, 0, 124, "–", 0.4f, blue: true);
        _o[name + " level"] = _b.Text(name + " level", panel, new Vector3(1.55f, y - 0.014f, -0.1f), 0.28f, "", color: Palette.Ink, order: 125, bold: true).GameObject;
        Button(name + " up", panel, new Vector3(2.4f, y, 0), new Vector2(0.62f, 0.62f), up, 0, 124, "+", 0.4f, blue: true);
    }

    private void SmallPanels()
    {
        // The Full version panel: its title, what the full edition is (up to five lines), the store and close buttons.
        var buy = Panel("base_buy", null, new Vector3(0, 12f, -1.4f), new Vector2(7.2f, 4.6f), 140);
        SceneKit.PanelClips(buy, 0f, 12f);
        var buyText = _b.Text("buy words", buy, new Vector3(0, 1.65f, -0.1f), 0.4f, "", color: Palette.Ink, order: 143, bold: true);
        buyText.GameObject.AddComponent<Mirror>().Source = _labels[22];
        _edicion = _b.Text("buy about", buy, new Vector3(0, 0.3f, -0.1f), 0.27f, "", color: Palette.Ink, order: 143);
        _edicion.Width = 6.4f;
        Button("buy store", buy, new Vector3(-1.5f, -1.65f, 0), new Vector2(2.8f, 0.75f), "abre_tienda", 0, 144, "", 0.27f, blue: true);
        Button("buy close", buy, new Vector3(1.5f, -1.65f, 0), new Vector2(2.2f, 0.75f), "cierra_buy", 0, 144, "×", 0.42f);

        var rate = Panel("base_rate", null, new Vector3(0, 12f, -1.5f), new Vector2(6.4f, 3.8f), 150);
        SceneKit.PanelClips(rate, 0f, 12f);
        var question = Label(20, rate, new Vector3(0, 1.0f, -0.1f), 0.36f, order: 153);
        question.Width = 5.6f;
        Button("rate stars", rate, new Vector3(-1.3f, -1.1f, 0), new Vector2(2.2f, 0.8f), "ratenow", 0, 154, "★★★★★", 0.3f);
        Button("rate later", rate, new Vector3(1.3f, -1.1f, 0), new Vector2(2.2f, 0.8f), "cierra_rate", 0, 154, label: 21, textSize: 0.3f, blue: true);
        // The title's rate button says what the options panel's rate button says.
        _o["rate button"].GetRequired<Follower>().Caption!.AddComponent<Mirror>().Source = _labels[16];
    }

    private void QuitPanel()
    {
        var panel = Panel("base_salir", null, new Vector3(0, 12f, -2.4f), new Vector2(5.6f, 3.2f), 300);
        SceneKit.PanelClips(panel, 0.2f, 12f);
        var question = _b.Text("quit question", panel, new Vector3(0, 0.7f, -0.1f), 0.42f, "", color: Palette.Ink, order: 303, bold: true);
        Button("quit yes", panel, new Vector3(-1.3f, -0.7f, 0), new Vector2(2.2f, 0.8f), "sal_juego", 0, 304, textSize: 0.34f);
        // The keyboard's focus starts on No: Escape then Enter must not quit.
        Button("quit no", panel, new Vector3(1.3f, -0.7f, 0), new Vector2(2.2f, 0.8f), "cierra_salir", 0, 304, textSize: 0.34f, blue: true)
            .GetRequired<boton_fuck>().FirstFocus = true;
        _quitTexts = new[] { question, Caption("quit yes"), Caption("quit no") };
    }

    /// <summary>F1's short help: the rules in a few lines and the keys.</summary>
    private void HelpPanel()
    {
        var panel = Panel("base_ayuda", null, new Vector3(0, 12f, -2.2f), new Vector2(10.4f, 7.6f), 250);
        SceneKit.PanelClips(panel, 0f, 12f);
        var title = _b.Text("help title", panel, new Vector3(0, 3.1f, -0.1f), 0.46f, "", color: Palette.Ink, order: 253, bold: true);
        var rules = _b.Text("help rules", panel, new Vector3(0, 2.35f, -0.1f), 0.28f, "", color: Palette.Ink, order: 253);
        rules.Width = 9.6f;
        var keys = _b.Text("help keys", panel, new Vector3(0, -0.35f, -0.1f), 0.26f, "", color: Palette.Ink, order: 253, bold: true);
        keys.Width = 9.8f;
        Button("help close", panel, new Vector3(0, -3.05f, 0), new Vector2(2.2f, 0.65f), "cierra_ayuda", 0, 254, "×", 0.42f);
        _helpTexts = new[] { title, rules, keys };
    }

    private TextObject[] _helpTexts = Array.Empty<TextObject>();

    private TextObject Caption(string button) => _o[button].GetRequired<Follower>().Caption!.GetRequired<TextObject>();

    /// <summary>A short notice over everything (a screenshot saved, a link that could not be opened).</summary>
    private void Notice()
    {
        var holder = _b.Node("notice", null, new Vector3(0, -3.2f, 0), GameSceneBuilder.Overlay);
        _o["notice"] = holder;
        var plate = _b.Shape("notice plate", holder, Mesh.RoundedQuad, new Vector3(0, 0, 0.05f), new Vector3(6f, 0.8f, 1), new Material("notice", new Color(0.12f, 0.09f, 0.08f, 0.85f)), 950);
        plate.Layer = GameSceneBuilder.Overlay;
        _notice = _b.Text("tex_aviso", holder, Vector3.Zero, 0.34f, "", color: Palette.Cream, order: 951, bold: true);
        _notice.GameObject.Layer = GameSceneBuilder.Overlay;
        holder.SetActive(false);
    }

    private void MessagePanel()
    {
        // Taller than its words need at the top: a loss adds a row of its own under Play again and Continue.
        var panel = Panel("base_mensaje", null, new Vector3(0, 12f, -2f), new Vector2(7.4f, 6.2f), 200);
        SceneKit.PanelClips(panel, 0.2f, 12f);
        _mesh = _b.Text("tex_mesh", panel, new Vector3(0, 1.75f, -0.1f), 0.4f, "", color: Palette.Ink, order: 203);
        // Words wider than the panel wrap inside it (the Spanish bonus line is wider than the panel at any scale).
        _mesh.Width = 6.8f;
        // A level's end adds the player's record of the level under its words.
        _resultLine = _b.Text("result statistics", panel, new Vector3(0, -1.05f, -0.1f), 0.27f, "", color: Palette.PanelEdge, order: 203, bold: true);
        // Play again stands only on a level's result; Continue then moves over beside it (ResultButtons).
        Button("message again", panel, new Vector3(-1.7f, -1.9f, 0), new Vector2(3f, 0.85f), "otra_vez", 0, 204, textSize: 0.34f, blue: true);
        // Enter still means Continue, as when it stood alone.
        Button("message close", panel, new Vector3(0, -1.9f, 0), new Vector2(3f, 0.85f), "cierra_mensaje", 0, 204, label: 9, textSize: 0.38f)
            .GetRequired<boton_fuck>().FirstFocus = true;
        // A loss: the same shuffle again, and the exact search's line shown on the table (or why there is none).
        Button("message same deal", panel, new Vector3(-1.7f, -2.72f, 0), new Vector2(3f, 0.56f), "mismo_reparto", 0, 204, textSize: 0.24f, blue: true);
        Button("message winning line", panel, new Vector3(1.7f, -2.72f, 0), new Vector2(3f, 0.56f), "linea_ganadora", 0, 204, textSize: 0.24f, blue: true);
        _o["message no line"] = _b.Text("message no line", panel, new Vector3(0, -2.72f, -0.1f), 0.24f, "", color: Palette.Ink, order: 203, bold: true).GameObject;
        // The deal's number and the hints used, small, in the top corner.
        _o["message deal"] = _b.Text("message deal", panel, new Vector3(0, 2.82f, -0.1f), 0.2f, "", color: Palette.PanelEdge, order: 203).GameObject;
    }

    private void Intro()
    {
        int L = GameSceneBuilder.Overlay;
        var fade = _b.Shape("UI_fade", null, Mesh.Quad, new Vector3(0, 0, 1), new Vector3(40, 12, 1), new Material("fade", new Color(0.05f, 0.04f, 0.08f, 0.55f)), 900);
        fade.Layer = L;
        fade.SetActive(false);
        _o["UI_fade"] = fade;
        _intro = _b.Text("tex_intro", null, new Vector3(0, -3.3f, 0), 0.4f, "", color: Palette.Cream, order: 901);
        _intro.GameObject.Layer = L;
        _intro.Shadow = true;
        _intro.Width = TableFit.CaptionWidth;
        var skipHolder = _b.Node("skip holder", null, new Vector3(5.6f, -4.3f, 0), L);
        _o["skip holder"] = skipHolder;
        var skip = Button("UI_skipintro", skipHolder, Vector3.Zero, new Vector2(1.6f, 0.7f), "skip_intro", 0, 902, label: 23, textSize: 0.3f);
        skip.SetActive(false);
    }

    /// <summary>Hands the fitter the groups it places and the panels it may shrink.</summary>
    public void WireFit(TableFit fit)
    {
        var plate = _o["hud plate"];
        fit.ScorePlate = plate;
        fit.PlateEdge = plate.Children[0];
        fit.PlateFill = plate.Children[1];
        fit.PlateCells = new[] { _o["level cell"], _o["score cell"], _o["streak cell"], _o["base_rondas"], _o["base_time"] };
        fit.Menu = _o["UI_Left_Down"];
        fit.SideMenu = _o["menu"];
        fit.Keys = _o["base_llave"];
        fit.Undo = _o["undo place"];
        fit.Skip = _o["skip holder"];
        fit.Panels = new[] { _o["base_levels"], _o["base_options"], _o["base_buy"], _o["base_rate"], _o["base_mensaje"], _o["base_salir"], _o["base_ayuda"], _o["UI_Play"], _o["base_estadisticas"], _o["base_borrar_estadisticas"] };
    }

    // ---- wiring -----------------------------------------------------------------------------------------

    public void Wire(principal p)
    {
        p.tex_mesh = _mesh;
        p.tex_estadisticas = _resultLine;
        p.tex_intro = _intro;
        p.tex_puntos = _puntos;
        p.tex_seguidillas = _seguidillas;
        p.tex_rondas = _rondas;
        p.tex_tiempo = _tiempo;
        p.tex_llaves = _llaves;
        p.tex_sala = _sala;
        p.base_undo = _o["base_undo"];
        p.base_leftup = _o["base_leftup"];
        p.base_time = _o["base_time"];
        p.base_rondas = _o["base_rondas"];
        p.base_play = _o["base_play"];
        p.base_levels = _o["base_levels"];
        p.base_options = _o["base_options"];
        p.base_buy = _o["base_buy"];
        p.base_rate = _o["base_rate"];
        p.base_mensaje = _o["base_mensaje"];
        p.base_salir = _o["base_salir"];
        p.tex_salir = _quitTexts;
        p.bot_si = _o["quit yes"].GetRequired<boton_fuck>();
        p.base_ayuda = _o["base_ayuda"];
        p.tex_ayuda = _helpTexts;
        p.tex_aviso = _notice;
        p.tex_nivel = _nivel;
        p.tex_mision = _mision;
        p.brillo_mision = _o["mission glow"];
        p.tex_edicion = _edicion;
        p.buy_tienda = _o["buy store"];
        p.buy_cerrar = _o["buy close"];
        p.base_llave = _o["base_llave"];
        p.menu = _o["menu"];
        p.flecha_menu = _o["flecha_menu"];
        p.UI_fade = _o["UI_fade"];
        p.UI_skipintro = _o["UI_skipintro"];
        p.UI_Play = _o["UI_Play"];
        p.UI_Left_Down = _o["UI_Left_Down"];
        p.UI_Left_UP = _o["UI_Left_UP"];
        p.UI_Camara = _o["UI_Camara"];
        p.versiones = new[] { _o["version0"], _o["version1"], _o["version2"], _o["version3"] };
        p.niveles = _levelButtons.ToArray();
        p.marca_nivel = _o["current level"];
        p.bot_derecha = _o["bot_derecha"];
        p.bot_izquierda = _o["bot_izquierda"];
        p.logo = _o["logo"];
        p.mate_lengua = new[] { _logoEs, _logoEn };
        _progress.Controller = p;
        var options = p.GameObject.AddComponent<OptionRows>();
        options.Controller = p;
        options.Language = Caption("language");
        options.FullScreen = Caption("full screen");
        options.MusicLevel = _o["music level"].GetRequired<TextObject>();
        options.SoundLevel = _o["sound level"].GetRequired<TextObject>();
        p.bot_otra_vez = _o["message again"];
        p.bot_continuar = _o["message close"];
        p.tex_otra_vez = Caption("message again");
        p.bot_mismo_reparto = _o["message same deal"];
        p.bot_linea = _o["message winning line"];
        p.tex_mismo_reparto = Caption("message same deal");
        p.tex_linea = Caption("message winning line");
        p.tex_sin_linea = _o["message no line"].GetRequired<TextObject>();
        p.tex_reparto = _o["message deal"].GetRequired<TextObject>();
        p.tex_ganables = Caption("winnable only");
        p.tex_acerca = _o["options about"].GetRequired<TextObject>();
        WireStatistics(p);
        var deck = p.GameObject.AddComponent<DeckOptions>();
        deck.Controller = p;
        deck.FourColoursCaption = _o["four colours"].GetRequired<Follower>().Caption!.GetRequired<TextObject>();
        deck.LargeIndexCaption = _o["large index"].GetRequired<Follower>().Caption!.GetRequired<TextObject>();
        for (int i = 0; i < _labels.Length; i++)
            _labels[i] ??= _b.Text("unused label " + i, _o["UI_Play"], new Vector3(0, -20, 0), 0.1f);
        p.UI_textos = _labels;
    }
}

/// <summary>Repeats the words of another text (one label's words shown in a second place).</summary>
internal sealed class Mirror : Component
{
    public TextObject? Source;

    public override void Update()
    {
        var t = GameObject.GetComponent<TextObject>();
        if (t is not null && Source is not null && t.Text != Source.Text) t.Text = Source.Text;
    }
}

/// <summary>Shows and hides a button's caption with the button.</summary>
internal sealed class Follower : Component
{
    public SceneObject? Caption;

    public override void OnEnable() => Caption?.SetActive(true);

    public override void OnDisable() => Caption?.SetActive(false);

    /// <summary>Moves a button across its panel, its caption with it.</summary>
    public static void MoveX(SceneObject button, float x)
    {
        float dx = x - button.LocalPosition.X;
        button.LocalPosition += new Vector3(dx, 0, 0);
        if (button.GetComponent<Follower>()?.Caption is { } caption) caption.LocalPosition += new Vector3(dx, 0, 0);
    }
}
