using System.Collections;
using CastleKeys.Platform;

namespace CastleKeys;

// The intro of the first run and its skip.
public partial class principal
{
    public string[] Captions => lengua ? tintro_espa : tintro;

    public virtual IEnumerator intro()
    {
        UI_Camara.SetActive(false);
        UI_fade.SetActive(true);
        UI_skipintro.SetActive(true);
        var rig = Rig;
        rig["fin"].Time = 0;
        rig["fin"].Speed = 0;
        rig.Play("fin");
        var dragon = Anim(anchor_dragon);
        dragon["dragon_circulos"].Time = 0;
        dragon["dragon_circulos"].Speed = 1;
        dragon.Play("dragon_circulos");
        Anim(dragon_skin).CrossFade("fly");
        Anim(princesa).CrossFade("wave");
        yield return Wait.Frame;
        rig["juego"].Speed = 1;
        rig["juego"].Time = 0;
        rig.Play("juego");
        yield return Wait.Frame;
        rig["intro"].Speed = 0.25f;
        rig.Play("intro");
        musica_fuente.Clip = musicas[0];
        musica_fuente.Play();
        tex_intro.Text = "";
        for (int i = 0; i < 8; i++)
        {
            // Time under a cover (the first run's consent dialog) does not count: the story waits for the player.
            for (double t = 0; t < 1; t += StoryStep()) yield return Wait.Frame;
            var captions = Captions;
            tex_intro.Text = i < captions.Length ? captions[i] : "";
            for (double t = 0; t < 6; t += StoryStep()) yield return Wait.Frame;
            tex_intro.Text = "";
        }
        StartSequence(nameof(skip_intro), skip_intro());
    }

    /// <summary>
    /// How far the intro moved on in the last frame: not at all while something covers the screen, and its
    /// camera's path holds still meanwhile, so captions and pictures go on together where they were.
    /// </summary>
    private double StoryStep()
    {
        bool covered = Engine.Cover.IsCovered;
        Rig["intro"].Speed = covered ? 0f : 0.25f;
        return covered ? 0 : DeltaTime;
    }

    public virtual IEnumerator skip_intro()
    {
        UI_skipintro.SetActive(false);
        StopSequence(nameof(intro));
        UI_fade.SetActive(false);
        tex_intro.Text = "";
        UI_Camara.SetActive(true);
        var rig = Rig;
        rig["juego"].Speed = 0;
        rig["juego"].Time = nivel_actual;
        rig.Play("juego");
        yield return Wait.Frame;
        Anim(anchor_dragon).Play("dragon_circulos2");
        Anim(princesa).CrossFade("idle");
        fire_dragon.Stop();
        if (!juego_iniciado)
        {
            var play = Anim(base_play);
            play["play_anim"].Speed = -1;
            play["play_anim"].Time = 0.5f;
            play.Play();
            juego_iniciado = true;
        }
        musica_fuente.Clip = musicas[ultima_musica];
        musica_fuente.Play();
    }
}
