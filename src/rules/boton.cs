using System.Numerics;
using CastleKeys.Platform;

namespace CastleKeys.Rules;

/// <summary>
/// The card actor: moves its card straight or in a two-leg hop toward <see cref="adonde"/>, turns it face up or
/// down, keeps the shared motion counter, and turns a tap into a command for the controller.
///
/// Every motion it starts adds one to <c>principal.num_moving</c> and takes it back when it ends. Starting a
/// mode that already runs only re-aims it (no second count, or the table would never settle), and a flip
/// started against a flip the other way replaces it, taking the older count back (two opposite flips would
/// pull the card to a standstill mid-turn and never end).
/// </summary>
public class boton : Component
{
    public bool enjuego;
    public bool comodin;
    public int soy;
    public int pos_mazo;
    public bool mueve;
    public bool mueve2;
    public bool mueve3;
    public bool segira;
    public bool segira2;
    public bool es_mazo = true;
    public SceneObject? mainc;
    public Vector3 adonde;
    private readonly float speed = 10f;

    /// <summary>Whether the actor answers taps (the key marker's actor does not).</summary>
    public bool recibe_toques = true;

    public override void Start() => mainc = Scene.Find("Main Camera");

    public virtual void reset()
    {
        enjuego = false;
        mueve = false;
        mueve2 = false;
        mueve3 = false;
        segira = false;
        segira2 = false;
    }

    /// <summary>Starts a flip face up.</summary>
    public virtual void gira()
    {
        if (segira) return;
        if (segira2)
        {
            segira2 = false;
            principal.num_moving--;
        }
        segira = true;
        principal.Empieza();
    }

    /// <summary>Starts a flip face down.</summary>
    public virtual void gira2()
    {
        if (segira2) return;
        if (segira)
        {
            segira = false;
            principal.num_moving--;
        }
        segira2 = true;
        principal.Empieza();
    }

    /// <summary>Starts a straight move to <see cref="adonde"/>.</summary>
    public virtual void gomueve()
    {
        if (mueve) return;
        mueve = true;
        principal.Empieza();
    }

    /// <summary>Starts a hop to <see cref="adonde"/>: up to half a unit above it, then down onto it.</summary>
    public virtual void gomueve2()
    {
        if (mueve2) return;
        if (mueve3)
        {
            // A hop already coming down starts over from its first leg under the same count.
            mueve3 = false;
            mueve2 = true;
            return;
        }
        mueve2 = true;
        principal.Empieza();
    }

    /// <summary>
    /// Ends every motion under way at once, as it would end: the object lands on <see cref="adonde"/> and
    /// finishes its turn, and each count is taken back. For an object about to be hidden, whose frames stop.
    /// </summary>
    public void termina()
    {
        var o = GameObject;
        if (mueve || mueve2 || mueve3) o.Position = adonde;
        if (mueve)
        {
            mueve = false;
            principal.num_moving--;
        }
        if (mueve2 || mueve3)
        {
            mueve2 = mueve3 = false;
            principal.num_moving--;
        }
        if (segira)
        {
            o.EulerAngles = o.EulerAngles with { Z = 0f };
            segira = false;
            principal.num_moving--;
        }
        if (segira2)
        {
            o.EulerAngles = o.EulerAngles with { Z = 180f };
            segira2 = false;
            principal.num_moving--;
        }
    }

    public override void Update()
    {
        float dt = DeltaTime;
        var o = GameObject;
        if (mueve)
        {
            o.Position = MoveTowards(o.Position, adonde, speed * 2f * dt);
            if (o.Position == adonde)
            {
                mueve = false;
                principal.num_moving--;
            }
        }
        if (mueve2)
        {
            var top = adonde + new Vector3(0, 0.5f, 0);
            o.Position = MoveTowards(o.Position, top, speed * 0.5f * dt);
            if (o.Position == top)
            {
                mueve2 = false;
                mueve3 = true;
            }
        }
        if (mueve3)
        {
            o.Position = MoveTowards(o.Position, adonde, speed * 0.5f * dt);
            if (o.Position == adonde)
            {
                mueve3 = false;
                principal.num_moving--;
            }
        }
        if (segira)
        {
            var e = o.EulerAngles;
            o.EulerAngles = e with { Z = Lerp(e.Z, 0f, speed * dt) };
            if (o.EulerAngles.Z < 10f)
            {
                o.EulerAngles = o.EulerAngles with { Z = 0f };
                segira = false;
                principal.num_moving--;
            }
        }
        if (segira2)
        {
            var e = o.EulerAngles;
            o.EulerAngles = e with { Z = Lerp(e.Z, 180f, speed * dt) };
            if (o.EulerAngles.Z > 170f)
            {
                o.EulerAngles = o.EulerAngles with { Z = 180f };
                segira2 = false;
                principal.num_moving--;
            }
        }
    }

    public override void OnTap()
    {
        if (!recibe_toques || !principal.juego_iniciado) return;
        var target = mainc ?? Scene.Find("Main Camera");
        if (target is null) return;
        // A tap on the table, the stock or the joker is play; the game's own first draw is not.
        Scene.BeginPlay();
        if (es_mazo) target.SendCommand("hit");
        else if (comodin) target.SendCommand("comodin");
        else target.SendCommand("baja", soy);
    }

    /// <summary>Moves <paramref name="from"/> toward <paramref name="to"/> by at most <paramref name="step"/>, landing exactly.</summary>
    public static Vector3 MoveTowards(Vector3 from, Vector3 to, float step)
    {
        var d = to - from;
        float len = d.Length();
        if (len <= step || len == 0f) return to;
        return from + d / len * step;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
}
