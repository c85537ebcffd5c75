using System.Reflection;
using CastleKeys.Frontend;
using CastleKeys.Platform;

namespace CastleKeys.Tests.Game;

/// <summary>
/// The scene is wired by name: a button's command or a field the builder forgot only shows when a player
/// presses that button or reaches that moment. These checks walk the whole built scene instead.
/// </summary>
public class WiringTests
{
    // Commands the cards, the keyboard and the level buttons send from code rather than from a button's field.
    public static TheoryData<string> CodeCommands => new() { "hit", "comodin", "baja", "undo", "sound", "carga2", "nada", "skip_intro" };

    [Fact]
    public void Every_button_of_the_built_scene_sends_a_command_a_component_of_the_controller_answers()
    {
        var h = new GameHarness();
        var buttons = h.Scene.Objects.SelectMany(o => o.Components).OfType<boton_fuck>().ToList();
        Assert.NotEmpty(buttons);

        // Buttons send to the controller's object, whose every component may answer (the controller, the deck options).
        var receivers = h.P.GameObject.Components.Select(c => c.GetType()).Distinct().ToList();
        Assert.Contains(typeof(principal), receivers);
        var unanswered = buttons
            .Where(b => !receivers.Any(t => CommandDispatcher.Answers(t, b.funcion)))
            .Select(b => $"{b.GameObject.Name} -> {b.funcion}")
            .ToList();
        Assert.Empty(unanswered);
    }

    [Theory]
    [MemberData(nameof(CodeCommands))]
    public void Commands_sent_from_code_have_a_receiver(string command) =>
        Assert.True(CommandDispatcher.Answers(typeof(principal), command), $"nothing answers '{command}'");

    [Fact]
    public void No_scene_field_of_the_controller_is_left_unset_after_the_scene_is_built()
    {
        var h = new GameHarness();
        var nullability = new NullabilityInfoContext();
        var unset = new List<string>();
        int looked = 0;
        foreach (var field in typeof(principal).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (field.FieldType.IsValueType || field.FieldType == typeof(string)) continue;
            // Fields declared nullable are optional by design (the ads object, for one, is absent in a full edition).
            if (nullability.Create(field).WriteState == NullabilityState.Nullable) continue;
            object? value = field.GetValue(h.P);
            looked++;
            if (value is null)
            {
                unset.Add(field.Name);
            }
            else if (value is Array array && IsSceneArray(field.FieldType))
            {
                // Table arrays of scene objects keep slot 0 free where the game counts from 1.
                for (int i = 1; i < array.Length; i++)
                {
                    if (array.GetValue(i) is null) unset.Add($"{field.Name}[{i}]");
                }
            }
        }
        Assert.Empty(unset);
        Assert.True(looked > 40, $"only {looked} scene fields were looked at");
    }

    private static bool IsSceneArray(Type t) =>
        t.IsArray && (typeof(SceneObject).IsAssignableFrom(t.GetElementType()) || typeof(Component).IsAssignableFrom(t.GetElementType())
            || t.GetElementType() == typeof(Material));
}
