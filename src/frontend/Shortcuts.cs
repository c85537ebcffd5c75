using CastleKeys.Platform;

namespace CastleKeys.Frontend;

/// <summary>
/// The keys a desktop player expects beside those of play (KeyboardPlay) and of the panels (PanelKeys):
///
/// - F1: the help panel, and away again.
/// - F2, or Ctrl+N (the desktop sends it as F2): the next deal of the current level; a level under way asks first.
/// - U, Z (Ctrl+Z too) or Backspace over a stuck table's loss: the undo that takes the loss back (in play these
///   keys are KeyboardPlay's).
///
/// They are sent as the commands a button would send. Nothing acts while something takes all input (an ad, the
/// consent dialog) or during the intro.
/// </summary>
public sealed class Shortcuts : Component
{
    private principal _p = null!;

    public override void Start() => _p = GameObject.GetRequired<principal>();

    public override void Update()
    {
        var input = Engine.Input;
        var panels = _p.Paneles;
        if (panels?.InputTaken == true || _p.UI_skipintro.ActiveInHierarchy) return;
        if (input.GetKeyDown(Key.F1))
        {
            GameObject.SendCommand(nameof(principal.abre_ayuda));
            return;
        }
        // Under the level grid, the options or a question the other keys wait: only the result may be up.
        string? top = panels?.Top;
        if (top is not null && top != "message") return;
        if (input.GetKeyDown(Key.F2))
        {
            GameObject.SendCommand(nameof(principal.nuevo_reparto));
            return;
        }
        if (_p.PuedeDeshacerDerrota && (input.GetKeyDown(Key.U) || input.GetKeyDown(Key.Z) || input.GetKeyDown(Key.Backspace)))
            GameObject.SendCommand(nameof(principal.undo));
    }
}
