using System.Numerics;
using CastleKeys.Ads;
using CastleKeys.Frontend;
using CastleKeys.Platform;
using CastleKeys.Rules;

namespace CastleKeys.Scenes;

/// <summary>
/// Builds the game scene in code: the camera rig with the controller, the table and its 53 cards, the
/// interface, and the story world behind the table.
///
/// The table frame: cards are the rules' card box (TableSpace) across (x) and along (z); the level's X = 500 lands on world x = 6 on
/// every screen shape, Z runs along world z; the table camera looks straight down from above the table's
/// middle, with world +z up on screen. The stock, the base pile and the joker sit along the bottom edge.
/// </summary>
public static class GameSceneBuilder
{
    public const int Overlay = 3;

    public static readonly Vector3 StockPlace = new(TableFrame.StockX, 0f, TableFrame.BuiltRowZ);
    public static readonly Vector3 PilePlace = new(TableFrame.PileX, 0f, TableFrame.BuiltRowZ);
    public static readonly Vector3 JokerPlace = new(TableFrame.JokerX, 0f, TableFrame.BuiltRowZ);
    public static readonly Vector3 TableCameraPlace = new(6f, 26f, -0.9f);
    public const float TableFieldOfView = 28f;
    /// <summary>A card's size on the table: its face spans the rules' card box (the card mesh is one unit square).</summary>
    public static readonly Vector3 CardScale = new(2 * TableSpace.HalfWidth, 1f, 2 * TableSpace.HalfLength);

    /// <summary>The built scene's controller, for hosts and tests.</summary>
    public static principal Controller(Scene scene) => scene.FindRequired("Main Camera").GetRequired<principal>();

    public static Scene Build(Engine engine, GameOptions options)
    {
        var content = GameContent.Load(options.ContentDirectory, w => engine.Log.Warn(w));
        var scene = new Scene(engine, "game");
        var b = new SceneKit(scene);
        var effects = MusicLibrary.Effects();
        var music = MusicLibrary.Get();

        // ---- camera rig, controller, story camera ------------------------------------------------------
        var rig = b.Node("camera rig", null, Vector3.Zero, Layers.Table);
        var mainCamera = b.Node("Main Camera", rig, TableCameraPlace);
        mainCamera.LocalEulerAngles = new Vector3(90, 0, 0);
        var tableCam = mainCamera.AddComponent<Camera>();
        tableCam.FieldOfView = TableFieldOfView;
        tableCam.Depth = 1;
        tableCam.CullingMask = Layers.Mask(Layers.Table);
        tableCam.Near = 1f;
        tableCam.Far = 60f;
        var musicSource = mainCamera.AddComponent<AudioSource>();
        musicSource.Loop = true;

        var story = StoryWorld.Build(b, rig);

        // ---- the table ----------------------------------------------------------------------------------
        var matNormal = new Material("card", Color.White);
        var matShaded = new Material("card shaded", Color.White);
        var matGolden = new Material("card golden", Palette.Golden) { Glow = 0.6f };

        var cartas = b.Node("cartas", null, Vector3.Zero, Layers.Table);
        // The felt and its rim are placed and sized by the fitter (TableFit) to frame each level's table.
        var feltFrame = b.Node("felt frame", cartas, new Vector3(6f, 0, -0.75f));
        var felt = b.Shape("felt", feltFrame, Mesh.FlatQuad, new Vector3(0, TableFit.FeltY, 0),
            new Vector3(14f, 1, 12.2f), new Material("felt", Color.White, TextureKeys.Felt));
        felt.GetRequired<MeshRenderer>().Order = -10;
        // A wooden rim around the felt.
        var rim = b.Shape("table rim", feltFrame, Mesh.FlatQuad, new Vector3(0, TableFit.RimY, 0),
            new Vector3(14.5f, 1, 12.7f), new Material("rim", Palette.FeltEdge));
        rim.GetRequired<MeshRenderer>().Order = -11;
        // The stock row: the slots and the stock's count move with it from level to level.
        var row = b.Node("stock row", cartas, new Vector3(0, 0, StockPlace.Z));
        var slot = new Material("slot", new Color(0, 0, 0, 0.22f));
        foreach (var (name, at) in new[] { ("stock slot", StockPlace), ("pile slot", PilePlace), ("joker slot", JokerPlace) })
            b.Shape(name, row, Mesh.FlatQuad, at with { Z = 0 } + new Vector3(0, -0.05f, 0), CardScale * new Vector3(1.08f, 1, 1.06f), slot);
        var cartasAnim = cartas.AddComponent<Animation>();
        cartasAnim.AddClip(SceneKit.Clip("cartas_in", 0.35f, WrapMode.Once,
            SceneKit.Curve("felt frame", AnimProperty.ScaleX, (0, 0.96f), (0.35f, 1f)),
            SceneKit.Curve("felt frame", AnimProperty.ScaleZ, (0, 0.96f), (0.35f, 1f))));

        var r = new SceneObject[54];
        r[0] = b.Node("_r[0] stock", cartas, StockPlace);
        for (int n = 1; n <= 53; n++)
        {
            var at = n == 1 ? PilePlace : n == 53 ? JokerPlace : StockPlace;
            var card = b.Shape(n == 53 ? "joker" : "card " + n, cartas, Mesh.Card, at, CardScale, matNormal);
            card.GetRequired<MeshRenderer>().Texture = CardArt.FaceTexture(n);
            var box = card.AddComponent<BoxCollider>();
            box.Center = new Vector3(0, 0.002f, 0);
            box.Size = new Vector3(1, 0.004f, 1);
            var back = b.Shape("back", card, Mesh.Card, new Vector3(0, -0.0005f, 0), Vector3.One, matNormal);
            back.LocalEulerAngles = new Vector3(0, 0, 180);
            back.GetRequired<MeshRenderer>().Texture = CardArt.BackTexture;
            var actor = card.AddComponent<boton>();
            actor.comodin = n == 53;
            card.LocalEulerAngles = new Vector3(0, 0, n == 53 ? 0 : 180);
            r[n] = card;
        }

        var llave = Markers.Key(b);
        var candado = Markers.Padlock(b);
        var fx1 = FxBuilder.PlaySparkle(b);
        var fx2 = FxBuilder.HitSparkle(b);
        var fxCandado = FxBuilder.PadlockBurst(b);
        var fx2Cartas = FxBuilder.Celebration(b);
        var cardsLeft = b.Text("cards_left", row, (StockPlace with { Z = 0 }) + TableFrame.CountOffset, 0.4f, "", TextAlign.Center, Palette.Cream, bold: true);
        cardsLeft.Shadow = true;
        var cardsLabel = b.Text("cards label", row, (StockPlace with { Z = 0 }) + TableFrame.CountLabelOffset, 0.2f, "", TextAlign.Center, Palette.Cream, bold: true);
        cardsLabel.Shadow = true;

        // ---- interface ----------------------------------------------------------------------------------
        var ui = Interface.Build(b);

        // ---- the controller -----------------------------------------------------------------------------
        var p = mainCamera.AddComponent<principal>();
        mainCamera.AddComponent<KeyboardPlay>();
        mainCamera.AddComponent<HintPlay>();
        mainCamera.AddComponent<PanelStack>();
        mainCamera.AddComponent<PanelKeys>();
        mainCamera.AddComponent<Shortcuts>();
        mainCamera.AddComponent<ButtonHover>();
        mainCamera.AddComponent<BuriedCards>();
        mainCamera.AddComponent<StatisticsKeeper>();
        p._r = r;
        p.mat_cartas = new[] { matNormal, matShaded, matGolden };
        p.llave = llave;
        p.candado = candado;
        p.fx1 = fx1;
        p.fx2 = fx2;
        p.fx_candado = fxCandado;
        p.fx2_cartas = fx2Cartas;
        p.cards_left = cardsLeft;
        p.cartas = cartas;
        p.musicas = music;
        p.fx = effects;
        p.musica_fuente = musicSource;
        p.asset = content.Levels;
        p.textos_espa = content.TextsSpanish;
        p.textos_ingles = content.TextsEnglish;
        p.tintro_espa = content.IntroSpanish;
        p.tintro = content.IntroEnglish;
        p.url_privacidad = content.Link("privacy");
        p.url_facebook = content.Link("facebook");
        p.url_twitter = content.Link("twitter");
        p.url_tienda = content.Link("store");
        p.nivel_pedido = options.StartLevel;
        p.reparto_pedido = options.StartDeal;
        p.idioma_pedido = options.Language;
        p.fila_mesa = row;
        var fit = mainCamera.AddComponent<TableFit>();
        fit.TableCamera = tableCam;
        fit.FeltFrame = feltFrame;
        fit.Felt = felt;
        fit.Rim = rim;
        ui.WireFit(fit);
        p.FullEdition = options.FullEdition || engine.Store.GetInt(principal.Claves.FullEdition) == 1;
        if (!p.FullEdition && options.Advertising is { } advertising)
        {
            var adsSettings = AdsSettings.Load(options.ContentDirectory, w => engine.Log.Warn(w));
            p.GDPR = AdsObject.Build(b, advertising(engine, adsSettings), adsSettings, mainCamera);
        }
        story.Wire(p);
        ui.Wire(p);
        // Label 10 names the stock's count on the table.
        p.UI_textos[10] = cardsLabel;
        return scene;
    }
}
