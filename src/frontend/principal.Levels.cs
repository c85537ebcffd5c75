using System.Globalization;
using CastleKeys.Frontend;
using CastleKeys.Platform;

namespace CastleKeys;

// The level panel: one room of sixteen levels at a time, with lock and score badges.
public partial class principal
{
    /// <summary>Redraws the level panel for <see cref="room"/>.</summary>
    public virtual void carga_room()
    {
        if (UI_textos.Length > 11) UI_textos[11].Text = Texto(11) + " " + (room + 1).ToString(CultureInfo.InvariantCulture);
        bot_derecha.SetActive(room < Campaign.RoomCount - 1);
        bot_izquierda.SetActive(room > 0);
        int count = niveles.Length;
        for (int i = 0; i < count; i++)
        {
            var button = niveles[i];
            int L = room * count + i;
            var number = button.Child(0)?.GetComponent<TextObject>();
            if (number is not null) number.Text = (L + 1).ToString(CultureInfo.InvariantCulture);
            var ui = button.GetRequired<boton_fuck>();
            ui.valor = L;
            bool locked = false, score = false;
            if (L == nivel) { }
            else if (L < nivel)
            {
                score = Store.GetInt(Claves.Puntos(L)) > 0;
            }
            else
            {
                locked = !desbloquea;
            }

            button.Child(1)?.SetActive(locked);
            button.Child(2)?.SetActive(score);
            ui.funcion = locked ? "nada" : "carga2";
        }
        // The level about to be played is ringed when its room shows.
        if (marca_nivel is not null)
        {
            int current = NivelMarcado;
            bool here = current >= room * count && current < (room + 1) * count && count > 0;
            marca_nivel.SetActive(here);
            if (here)
            {
                var holder = niveles[current - room * count].Parent!;
                marca_nivel.LocalPosition = holder.LocalPosition with { Z = 0.02f };
            }
        }
    }

    /// <summary>The level ring on the level panel.</summary>
    public SceneObject? marca_nivel;

    /// <summary>The level the grid marks: the one Play, Continue or a restart would deal (the last one after the ending).</summary>
    public int NivelMarcado => Math.Clamp(nivel_actual, 0, Campaign.LevelCount - 1);

    public virtual void derecha()
    {
        room++;
        carga_room();
    }

    public virtual void izquierda()
    {
        room--;
        carga_room();
    }

    public virtual void unlock80()
    {
        desbloquea = true;
        Store.SetInt(Claves.Desbloquea, 1);
        carga_room();
    }

    public virtual void abre_niveles()
    {
        if (mensaje_sacado) StartSequence(nameof(cierra_mensaje), cierra_mensaje());
        saca_menu();
        if (niveles_sacado)
        {
            cierra_niveles();
            return;
        }
        niveles_sacado = true;
        // The grid opens on the room of the current level, whatever room was browsed last.
        room = Campaign.RoomOf(NivelMarcado);
        carga_room();
        OpenPanel("levels", base_levels, cierra_niveles);
    }

    public virtual void cierra_niveles()
    {
        niveles_sacado = false;
        ClosePanel("levels", base_levels);
        if (!reparto_pendiente) return;
        // The grid closed without a choice over a level's result: the deal that the result's closing held back.
        reparto_pendiente = false;
        dale();
    }
}
