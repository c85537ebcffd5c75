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
    }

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
