/*
 * Supplies the Spanish and English text that opens a level's line. For is the entry point and has
 * the shape LineBuilder.Build expects of its messages function: it tries fixed texts for some
 * early levels, then asks Mission for one fitted to the design, and may replace that with a room
 * welcome or put an opening before it. No state changes between calls, so an index and design give
 * the same pair each time. LineBuilder separates fields with '*' and Program separates levels with
 * line breaks, so a text must contain neither.
 */
namespace CastleKeys.LevelGen;

/// <summary>The mission messages, in Spanish and English. Each one tells the player what to do in figures.</summary>
public static class Messages
{
    /// <summary>Plain early levels that start without the message panel.</summary>
    private static readonly HashSet<int> Silent = [2, 4];

    /// <summary>
    /// Indexed by room number, 0 to 9, so the order must follow the rooms. The blank first entry
    /// keeps room 1 at index 1; For reads the table only when room is above 0.
    /// </summary>
    private static readonly (string Es, string En)[] RoomWelcome =
    [
        ("", ""),
        ("La sala de las pirámides. Despeja la mesa para ganar su primera llave.",
         "The hall of pyramids. Clear the table to win its first key."),
        ("Llegas a las murallas. Despeja la mesa, piedra a piedra.",
         "You reach the walls. Clear the table, stone by stone."),
        ("La sala de los diamantes. Despeja la mesa y llévate la llave.",
         "The hall of diamonds. Clear the table and take the key."),
        ("Las flechas señalan el camino. Despeja la mesa.",
         "The arrows point the way. Clear the table."),
        ("El jardín de los corazones. Despeja la mesa.",
         "The garden of hearts. Clear the table."),
        ("Los puentes del foso. Despeja la mesa para cruzar.",
         "The bridges over the moat. Clear the table to cross."),
        ("Las torres del castillo. Las cartas tapadas esconden el camino. Despeja la mesa.",
         "The castle towers. Face-down cards hide the way. Clear the table."),
        ("La escalera de caracol. Despeja la mesa, vuelta a vuelta.",
         "The spiral stair. Clear the table, turn by turn."),
        ("¡El dragón te espera! Cada mesa despejada es un golpe. Despeja la mesa.",
         "The dragon awaits! Every cleared table strikes it. Clear the table."),
    ];

    /// <summary>
    /// Order matters: levels below 5 draw on the first three only, because the last two speak of
    /// the joker, which the text for level 5 introduces.
    /// </summary>
    private static readonly (string Es, string En)[] Clear =
    [
        ("Despeja la mesa. Roba del mazo cuando no puedas jugar.",
         "Clear the table. Draw from the stock when you cannot play."),
        ("Despeja la mesa. El rey y el as también son vecinos.",
         "Clear the table. Kings and aces are neighbours too."),
        ("Despeja la mesa. Las cartas tapadas se giran al quedar libres.",
         "Clear the table. Hidden cards turn over once they are free."),
        ("Despeja la mesa. El comodín admite cualquier carta: guárdalo para el final.",
         "Clear the table. The joker takes any card: keep it for the end."),
        ("Despeja la mesa. Si no usas el comodín, ganas 200 puntos más.",
         "Clear the table. Leave the joker unused for 200 extra points."),
    ];

    /// <summary>
    /// The fixed texts for levels 0, 2, 4 and 5 ignore the design. That fits the plan, where all
    /// four are one-round clear-the-table levels; another mission placed there would have its
    /// figures left untold.
    /// </summary>
    public static (string Es, string En) For(int index, LevelDesign design)
    {
        int room = Campaign.RoomOf(index), k = Campaign.PlaceInRoom(index);
        if (index == 0)
        {
            return ("¡Bienvenido al castillo! Juega una carta justo superior o inferior a la carta base. Despeja la mesa.",
                    "Welcome to the castle! Play a card one rank higher or lower than the base card. Clear the table.");
        }

        if (Silent.Contains(index))
        {
            return ("", "");
        }

        if (index == 5)
        {
            return ("¡Ya tienes comodín! Tócalo cuando no puedas jugar: admite cualquier carta. Despeja la mesa.",
                    "Now you have a joker! Tap it when you are stuck: any card goes on it. Clear the table.");
        }

        var (es, en) = Mission(index, design);
        // A welcome replaces the mission text whole, so it is used only where no figure or round
        // count would be lost. Level 16 (room 1, place 0) gets the pyramids.
        if (design.Mission == RuleBook.Mission.ClearTable && design.Rounds <= 1 && k == 0 && room > 0)
        {
            (es, en) = RoomWelcome[room];
        }

        // Place 15 closes a room of sixteen, and 159 is 9 * 16 + 15, the end of the game. The
        // opening goes before the text already chosen, so the instruction survives.
        if (k == 15)
        {
            (es, en) = index == 159
                ? ("¡El golpe final contra el dragón! " + es, "The final blow to the dragon! " + en)
                : ("¡La última llave de la sala! " + es, "The last key of this room! " + en);
        }

        return (es, en);
    }

    /// <summary>
    /// Where a mission has two wordings, the parity of the index picks one; the figures stay the
    /// same. The enum is written RuleBook.Mission because inside this class the bare name finds
    /// this method.
    /// </summary>
    private static (string Es, string En) Mission(int index, LevelDesign design)
    {
        int r = design.Rounds;
        string roundsEs = r > 1 ? $"{r} rondas. " : "";
        string roundsEn = r > 1 ? $"{r} rounds. " : "";
        switch (design.Mission)
        {
            case RuleBook.Mission.Streak:
                return index % 2 == 0
                    ? ($"{roundsEs}Juega {design.Streak} cartas seguidas sin robar y despeja la mesa.",
                       $"{roundsEn}Play {design.Streak} cards in a row without drawing, and clear the table.")
                    : ($"{roundsEs}Consigue una racha de {design.Streak} cartas y despeja la mesa.",
                       $"{roundsEn}Make a streak of {design.Streak} cards, then clear the table.");
            case RuleBook.Mission.Countdown:
                {
                    // Whole minutes are put in words, other times as a clock: 2 and 0 give "2
                    // minutes", 1 and 5 give "1:05".
                    string es = design.Seconds == 0 ? $"{design.Minutes} minutos" : $"{design.Minutes}:{design.Seconds:00}";
                    string en = design.Seconds == 0 ? $"{design.Minutes} minutes" : $"{design.Minutes}:{design.Seconds:00}";
                    if (design.Seconds == 0 && design.Minutes == 1)
                    {
                        (es, en) = ("1 minuto", "1 minute");
                    }

                    return index % 2 == 0
                        ? ($"{roundsEs}¡Contra el reloj! Despeja la mesa en {es}.",
                           $"{roundsEn}Beat the clock! Clear the table within {en}.")
                        : ($"{roundsEs}Tienes {es} para despejar la mesa. ¡Date prisa!",
                           $"{roundsEn}You have {en} to clear the table. Hurry!");
                }

            case RuleBook.Mission.GoldenCard:
                return ($"{roundsEs}Juega la carta dorada dentro de una racha de cinco cartas seguidas y despeja la mesa.",
                        $"{roundsEn}Play the golden card within a streak of five cards in a row, and clear the table.");
            case RuleBook.Mission.KeyAndPadlock:
                return index % 2 == 0
                    ? ($"{roundsEs}La llave abre el candado: juega la carta de la llave antes que la del candado y despeja la mesa.",
                       $"{roundsEn}The key opens the padlock: play the key card before the padlock card, and clear the table.")
                    : ($"{roundsEs}Primero la llave, luego el candado: la llave lo abre. Despeja la mesa.",
                       $"{roundsEn}First the key, then the padlock: the key opens it. Clear the table.");
            case RuleBook.Mission.Score:
                return index % 2 == 0
                    ? ($"{roundsEs}Despeja la mesa con al menos {design.Score} puntos. Las rachas largas puntúan más.",
                       $"{roundsEn}Clear the table with at least {design.Score} points. Long streaks score more.")
                    : ($"{roundsEs}Consigue {design.Score} puntos o más. Cada carta que quede en el mazo suma 50.",
                       $"{roundsEn}Score {design.Score} points or more. Each card left in the stock adds 50.");
            default:
                if (r > 1)
                {
                    return ($"Despeja la mesa {r} veces seguidas: {r} rondas, con un reparto nuevo cada vez.",
                            $"Clear the table {r} times in a row: {r} rounds, a new deal each time.");
                }

                // Seven and five share no factor, so five successive indexes would meet all five
                // texts. Level 1 gives 10 % 3 = 1, kings and aces; level 7 gives 52 % 5 = 2,
                // hidden cards.
                var pick = Clear[(index * 7 + 3) % (index < 5 ? 3 : Clear.Length)];
                return pick;
        }
    }
}
