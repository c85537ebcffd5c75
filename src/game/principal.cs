using System.Numerics;
using CastleKeys.Platform;
using CastleKeys.Rules;

namespace CastleKeys;

/// <summary>
/// The game's controller. It sits on the "Main Camera" object and holds the whole game state: the table, the
/// rules' flags, the level flow, the panels and the story staging. Cards and buttons never call it directly:
/// they send commands by name, and the operation of that name runs.
///
/// The class is split by subsystem: game/ (table, level text, deal, start-up, level flow), rules/ (moves,
/// table check, level end), frontend/ (texts, panels, level selection, story). This file holds the fields.
/// </summary>
public partial class principal : Component
{
    // ---- class-wide state ------------------------------------------------------------------------------
    // One game per thread: these are shared by every card actor of the game running on this thread (tests
    // run several games side by side on different threads).

    /// <summary>Play is live: taps on cards, undo, restart, the choice of a level, the table check and the countdown act.</summary>
    [ThreadStatic] public static bool juego_iniciado;

    /// <summary>The motion counter: motions and flips under way on the table.</summary>
    [ThreadStatic] public static int num_moving;

    /// <summary>Motions started so far: a motion that starts and ends between two looks at the counter (a
    /// long frame) still owes the table a check.</summary>
    [ThreadStatic] private static int movimientos;

    private int movimientos_vistos;

    /// <summary>Counts one motion or flip that a card starts.</summary>
    public static void Empieza()
    {
        num_moving++;
        movimientos++;
    }

    // ---- scene references (set by the scene builder) ---------------------------------------------------

    public SceneObject[] _r = new SceneObject[54];
    public Material[] mat_cartas = new Material[3];
    public SceneObject llave = null!;
    public SceneObject candado = null!;
    public ParticleEffect fx1 = null!;
    public SceneObject fx2 = null!;
    public SceneObject fx_candado = null!;
    public ParticleEffect fx2_cartas = null!;
    public TextObject tex_llaves = null!;
    public TextObject cards_left = null!;
    public TextObject tex_tiempo = null!;
    public TextObject tex_seguidillas = null!;
    public TextObject tex_puntos = null!;
    public TextObject tex_rondas = null!;
    public TextObject tex_mesh = null!;
    public TextObject tex_intro = null!;
    public SceneObject cartas = null!;
    public SceneObject base_undo = null!;
    public SceneObject base_leftup = null!;
    public SceneObject base_time = null!;
    public SceneObject base_rondas = null!;
    public SceneObject base_play = null!;
    public SceneObject base_levels = null!;
    public SceneObject base_options = null!;
    public SceneObject base_buy = null!;
    public SceneObject base_rate = null!;
    public SceneObject base_mensaje = null!;
    public SceneObject base_salir = null!;
    public TextObject[] tex_salir = new TextObject[3];
    public TextObject tex_aviso = null!;
    public SceneObject base_llave = null!;
    public SceneObject menu = null!;
    public SceneObject flecha_menu = null!;
    public SceneObject UI_fade = null!;
    public SceneObject UI_skipintro = null!;
    public SceneObject UI_Play = null!;
    public SceneObject UI_Left_Down = null!;
    public SceneObject UI_Left_UP = null!;
    public SceneObject UI_Camara = null!;
    public SceneObject[] versiones = new SceneObject[4];
    public SceneObject[] niveles = Array.Empty<SceneObject>();
    public SceneObject bot_derecha = null!;
    public SceneObject bot_izquierda = null!;
    public TextObject[] UI_textos = Array.Empty<TextObject>();
    public SceneObject logo = null!;
    public Material[] mate_lengua = new Material[2];
    public AudioClip[] musicas = Array.Empty<AudioClip>();
    public AudioClip[] fx = Array.Empty<AudioClip>();
    public AudioSource musica_fuente = null!;
    public AudioSource audio_fire = null!;
    public SceneObject anchor_dragon = null!;
    public SceneObject dragon_skin = null!;
    public SceneObject princesa = null!;
    public ParticleEffect fire_dragon = null!;

    /// <summary>The ads object; null in builds without advertising.</summary>
    public SceneObject? GDPR;

    /// <summary>The level text, one line per level.</summary>
    public string asset = "";

    public string[] textos_espa = Array.Empty<string>();
    public string[] textos_ingles = Array.Empty<string>();
    public string[] tintro_espa = Array.Empty<string>();
    public string[] tintro = Array.Empty<string>();

    /// <summary>Outside links; settings of the build.</summary>
    public string url_privacidad = "";
    public string url_facebook = "";
    public string url_twitter = "";
    public string url_tienda = "";

    // ---- table state -----------------------------------------------------------------------------------

    public int[] _cartas = new int[54];
    public int[] _history = new int[54];
    public int[] _destapada = new int[54];
    public int[] _orig_destapada = new int[54];
    public int[] _especial = new int[54];
    public bool[] _sombreada = new bool[54];
    public Vector3[] _pos = new Vector3[54];

    public Vector3 pos_mazo;
    public Vector3 pos_mazo2;
    public Vector3 pos_mazo3;
    public Vector3 pos_mazo4;

    public int hasta;
    public int carta_actual;
    public int carta_base;
    public int faltan;
    public int num_mazo;

    public int puntos;
    public bool fin;
    public int rondas;
    public int nrondas;
    public int ndorada;
    public int nllave;
    public int ncandado;
    public int minu;
    public int segu;
    public bool tengo_llave;
    public bool tengo_candado;
    public bool bseguidas;
    public bool bmision3;
    public bool btiempo;
    public bool bjoker;
    public bool bdorada;
    public int seguidillas;
    public bool bcomodin;
    public bool cheka;
    public bool undo_activ;

    /// <summary>
    /// A deal has laid this table out and it is being played. False from every reset until a deal ends: on the
    /// title, play is live for the level panel, but there is no table to draw from or to judge.
    /// </summary>
    public bool mesa_repartida;

    // ---- level ------------------------------------------------------------------------------------------

    public Mission mision;
    public string apoyo_mision = "";
    public List<string> list_apoyo = new() { "", "", "" };
    public float nextActionTime;
    public string[] arrayt = Array.Empty<string>();

    // ---- progress and options ---------------------------------------------------------------------------

    public int nivel_actual;
    public int room;
    public int nivel;
    public int musica = 1;
    public int sonido = 1;
    public bool desbloquea;
    public int brate;
    public int last_played;
    public bool lengua;
    public bool free;

    /// <summary>The full edition was asked for (the command line or the stored flag): <see cref="free"/> is false.</summary>
    public bool FullEdition;
    public int ultima_musica;
    private float alto_banner = 5f;
    public bool menu_sacado;
    public bool mensaje_sacado;
    public bool niveles_sacado;
    public bool options_sacado;

    /// <summary>Whether this start-up was the very first run (the intro played).</summary>
    public bool primera_vez;

    /// <summary>
    /// Counts shuffles: the scheduler's epoch, which every shuffle advances. A timed sequence that acts on a
    /// deal belongs to it (<see cref="BelongToDeal"/>), and the scheduler ends it at its next step once a new
    /// shuffle has happened.
    /// </summary>
    public int reparto => (int)Scene.Scheduler.Epoch;

    /// <summary>The running sequence acts on the current deal: a new shuffle ends it at its next step.</summary>
    private void BelongToDeal() => Scene.Scheduler.TieCurrentToEpoch();

    /// <summary>The rest of the running sequence no longer touches the table and runs whatever is dealt next.</summary>
    private void OutliveDeal() => Scene.Scheduler.ReleaseCurrentFromEpoch();

    /// <summary>Level number asked for on the command line, chosen once start-up is done.</summary>
    public string? nivel_pedido;

    private IIntStore Store => Engine.Store;

    private Log Log => Engine.Log;

    private boton Actor(int card) => _r[card].GetRequired<boton>();

    private boton Actor(SceneObject o) => o.GetRequired<boton>();

    /// <summary>The card object at deck position p.</summary>
    private SceneObject CardAt(int p) => _r[_cartas[p]];
}
