using System.Collections;
using CastleKeys.Platform;

namespace CastleKeys.Frontend;

/// <summary>
/// A push-button of the interface: a tap sends the click sound and then the button's command with its
/// integer to the controller, and shows the pressed look for 0.2 s.
/// </summary>
public class boton_fuck : Component, IActsOnRelease
{
    public SceneObject? mainc;
    public string funcion = "nada";
    public int valor;
    public Material[] mate = new Material[2];

    /// <summary>The keyboard's focus starts on this button when its panel comes up (else on the first one).</summary>
    public bool FirstFocus;

    public override void Start() => mainc = Scene.Find("Main Camera");

    public override void OnEnable()
    {
        var r = GameObject.GetComponent<MeshRenderer>();
        if (r is not null && mate[0] is not null) r.Material = mate[0].Copy();
    }

    public override void OnTap() => StartSequence("pulsa", pulsa());

    /// <summary>The looks beside the tap's own: under the pointer (lighter), held down (pressed), or normal.</summary>
    public enum Look { Normal, Hover, Held }

    /// <summary>Shows a look, unless the tap's pressed look is showing (it ends with the normal look).</summary>
    public void Show(Look look)
    {
        if (IsSequenceRunning("pulsa")) return;
        var r = GameObject.GetComponent<MeshRenderer>();
        if (r is null || mate[0] is null || mate[1] is null) return;
        r.Material = look switch
        {
            Look.Held => mate[1].Copy(),
            Look.Hover => Lighter(mate[0].Copy()),
            _ => mate[0].Copy(),
        };
    }

    private static Material Lighter(Material m)
    {
        m.Color = Color.Lerp(m.Color, Color.White, 0.22f) with { A = m.Color.A };
        return m;
    }

    private IEnumerator pulsa()
    {
        var target = mainc ?? Scene.Find("Main Camera");
        target?.SendCommand("sound", 1);
        var r = GameObject.GetComponent<MeshRenderer>();
        if (r is not null && mate[1] is not null) r.Material = mate[1].Copy();
        GameObject.GetComponent<Animation>()?.Play();
        target?.SendCommand(funcion, valor);
        yield return Wait.Seconds(0.2);
        if (r is not null && mate[0] is not null) r.Material = mate[0].Copy();
    }
}

/// <summary>
/// Fits an object to the screen's shape: shifted sideways or scaled by how much wider than 4:3 it is. It fits
/// once at start and, as a desktop window can be resized, again whenever the window's shape changes, always
/// from the object's place and scale at start.
/// </summary>
public class align : Component
{
    public bool alin_izquierda = true;
    public bool alin_derecha_texto = true;
    public bool escala1;
    public float ancho;
    public float alto;
    public float prop;
    public float posx;
    private float _escala0 = float.NaN;

    public override void Start() => dale();

    public override void Update()
    {
        if (Engine.ScreenWidth != (int)ancho || Engine.ScreenHeight != (int)alto) Ajusta();
    }

    public void dale()
    {
        posx = GameObject.Position.X;
        _escala0 = GameObject.LocalScale.X;
        Ajusta();
    }

    private void Ajusta()
    {
        ancho = Engine.ScreenWidth;
        alto = Engine.ScreenHeight;
        prop = ancho / Math.Max(1f, alto);
        var p = GameObject.Position;
        if (alin_izquierda) GameObject.Position = p with { X = posx + (prop - 1.33333f) * -5f };
        if (alin_derecha_texto) GameObject.Position = p with { X = posx + (prop - 1.33333f) * 4f };
        if (escala1)
        {
            float s = _escala0 + (prop - 1.33f) * 0.84f;
            GameObject.LocalScale = new System.Numerics.Vector3(s, s, s);
        }
    }
}

/// <summary>The loading scene's switch to the game scene, two seconds after start.</summary>
public class loading : Component
{
    public override void Start() => Invoke(nameof(carga), 2);

    public void carga() => Engine.LoadScene(1);
}

/// <summary>Dresses the loading screen in the system's language.</summary>
public class loading2 : Component
{
    public SceneObject? logo;
    public Material[] mate_lengua = new Material[2];
    public TextObject? UI_textos;
    public bool lengua;

    public override void Start()
    {
        lengua = principal.IsSpanish(Engine.Host.SystemLanguage);
        var r = logo?.GetComponent<MeshRenderer>();
        if (r is not null) r.SharedMaterial = mate_lengua[lengua ? 0 : 1];
        if (UI_textos is not null) UI_textos.Text = lengua ? "Cargando..." : "Loading...";
    }
}
