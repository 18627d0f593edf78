/*
 * Checks how key and pad bindings are loaded, changed and applied, without starting a game.
 * Settings holds the bindings by action name and DriveKeys holds the live ones, and tests of a
 * change compare both where it must take effect at once. The file tests write JSON to a private
 * folder, load it, and then save and load it again. DriveKeys is static, so its state has to be
 * put back after each case.
 */
using Stuntway.Engine;
using Stuntway.Game.Services;
using Stuntway.Game;
using Stuntway.Vehicles;

namespace Stuntway.Tests.Services;

public class BindingTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so each has an empty folder and finds
    /// only its own set-aside files.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("stuntway-bindings-").FullName;

    /// <summary>
    /// Without the reset, the bindings of the last case would still be live for whichever test runs
    /// next in the process.
    /// </summary>
    public void Dispose()
    {
        DriveKeys.Reset();
        Directory.Delete(_dir, recursive: true);
    }

    const string TodaysKeys = """
        "keyBindings": { "Accelerate": ["I", "W"], "Brake": ["Down", "S"], "SteerLeft": ["Left", "A"], "SteerRight": ["Right", "D"],
                         "Handbrake": ["Space"], "Nitro": ["LeftShift", "RightShift", "N"], "Camera": ["C"] }
        """;

    /// <summary>
    /// Camera is left out so that each row can supply its own, good or bad, with the rest of the
    /// table valid; a rejected row then has one cause. The empty Brake list is allowed here, unlike
    /// an empty list of keys.
    /// </summary>
    const string PadsNoCamera = """
        "Accelerate": ["West"], "Brake": [], "SteerLeft": ["DpadLeft"], "SteerRight": ["DpadRight"], "Handbrake": ["South"], "Nitro": ["East"]
        """;

    const string PadsOk = PadsNoCamera + ", \"Camera\": [\"North\"]";

    /// <summary>
    /// Expected strings list the actions in DriveKeys.All order, split by "|", with an action's
    /// keys split by spaces; "||||South" means that the first four have no button. A null skips
    /// that check. One bad entry, whether reserved, unknown, shared, missing or empty, brings back
    /// the defaults for its whole table.
    /// </summary>
    [Theory]
    // A file written before gamepad buttons were saved: its keys as they were (three on nitro too), the shipped buttons.
    [InlineData("{ " + TodaysKeys + " }", "I W|Down S|Left A|Right D|Space|LeftShift RightShift N|C", "||||South|East|North", null)]
    [InlineData("{ " + TodaysKeys + ", \"padBindings\": { " + PadsOk + " } }", "I W|Down S|Left A|Right D|Space|LeftShift RightShift N|C", "West||DpadLeft|DpadRight|South|East|North", null)]
    [InlineData("{ \"padBindings\": { " + PadsNoCamera + ", \"Camera\": [\"Start\"] } }", null, "||||South|East|North", "padBindings")] // kept for the game
    [InlineData("{ \"padBindings\": { " + PadsNoCamera + ", \"Camera\": [\"Turbo\"] } }", null, "||||South|East|North", "padBindings")]
    [InlineData("{ \"padBindings\": { " + PadsNoCamera + ", \"Camera\": [\"East\"] } }", null, "||||South|East|North", "padBindings")] // nitro's too
    [InlineData("{ \"padBindings\": { \"Accelerate\": [\"West\"] } }", null, "||||South|East|North", "padBindings")]
    [InlineData("{ \"keyBindings\": { \"Accelerate\": [], \"Brake\": [\"Down\"], \"SteerLeft\": [\"Left\"], \"SteerRight\": [\"Right\"], \"Handbrake\": [\"Space\"], \"Nitro\": [\"N\"], \"Camera\": [\"C\"] } }",
        "Up W|Down S|Left A|Right D|Space|LeftShift RightShift|C", null, "keyBindings")]
    [InlineData("{ \"keyBindings\": { \"Accelerate\": [\"Up\"], \"Brake\": [\"Up\"], \"SteerLeft\": [\"Left\"], \"SteerRight\": [\"Right\"], \"Handbrake\": [\"Space\"], \"Nitro\": [\"N\"], \"Camera\": [\"C\"] } }",
        "Up W|Down S|Left A|Right D|Space|LeftShift RightShift|C", null, "keyBindings")]
    // A number reads as an enum value; one past the last key must not reach the input tables.
    [InlineData("{ \"keyBindings\": { \"Accelerate\": [\"999\"], \"Brake\": [\"Down\"], \"SteerLeft\": [\"Left\"], \"SteerRight\": [\"Right\"], \"Handbrake\": [\"Space\"], \"Nitro\": [\"N\"], \"Camera\": [\"C\"] } }",
        "Up W|Down S|Left A|Right D|Space|LeftShift RightShift|C", null, "keyBindings")]
    public void Binding_files_load_as_written_or_fall_back_whole_and_say_which(string json, string? keys, string? pads, string? bad)
    {
        File.WriteAllText(Path.Combine(_dir, Settings.FileName), json);
        var s = Settings.Load(_dir);
        if (keys != null) Assert.Equal(keys, string.Join("|", DriveKeys.All.Select(a => string.Join(" ", s.KeyBindings[a.ToString()]))));
        if (pads != null) Assert.Equal(pads, string.Join("|", DriveKeys.All.Select(a => string.Join(" ", s.PadBindings[a.ToString()]))));
        // A file with a rejected table is kept under a ".bad-" name, so the player's text is not
        // lost when settings are next saved. A good file must leave no such copy.
        var aside = Directory.GetFiles(_dir, Settings.FileName + ".bad-*");
        if (bad == null) Assert.Empty(aside);
        else
        {
            Assert.Single(aside);
            // The notice has to name the table that was rejected, keyBindings or padBindings.
            Assert.Contains(bad, Settings.TakeNotice());
        }
        // What was loaded saves and loads back the same.
        s.Save(_dir);
        var again = Settings.Load(_dir);
        // Each entry is flattened to its action name followed by its keys, so one comparison
        // covers names, keys and their order.
        Assert.Equal(s.KeyBindings.SelectMany(p => p.Value.Prepend(p.Key)), again.KeyBindings.SelectMany(p => p.Value.Prepend(p.Key)));
        Assert.Equal(s.PadBindings.SelectMany(p => p.Value.Prepend(p.Key)), again.PadBindings.SelectMany(p => p.Value.Prepend(p.Key)));
    }

    /// <summary>
    /// A new key replaces what the slot holds, so X in slot 0 turns "Down S" into "X S". A key the
    /// action already has swaps with it instead: N in slot 0 of "Down S N" sends Down to N's old
    /// place, giving "N S Down". Space put in the empty slot beside itself changes nothing.
    /// </summary>
    [Theory]
    [InlineData("Down S", 0, Key.S, "S Down")]      // its own spare key as the main one: they change places
    [InlineData("Down S", 1, Key.Down, "S Down")]
    [InlineData("Down S", 0, Key.X, "X S")]
    [InlineData("Down S", 1, Key.X, "Down X")]
    [InlineData("Space", 1, Key.B, "Space B")]      // a spare key added beside the only one
    [InlineData("Space", 1, Key.Space, "Space")]
    [InlineData("Down S N", 0, Key.N, "N S Down")]
    public void A_key_goes_into_its_slot_and_no_key_of_the_action_is_lost(string before, int slot, Key key, string after)
    {
        var s = new Settings();
        s.KeyBindings["Brake"] = before.Split(' ');
        s.Bind(DriveAction.Brake, slot, key);
        Assert.Equal(after, string.Join(" ", s.KeyBindings["Brake"]));
        // Bind must reach the live keys by itself; nothing is saved or reloaded between the two
        // checks.
        Assert.Equal(after, string.Join(" ", DriveKeys.For(DriveAction.Brake)));
    }

    /// <summary>
    /// Clearing slot 0 of "Down S" moves S up into the main slot. With one key left, Clear returns
    /// false for either slot and leaves the key, so the action can always be reached.
    /// </summary>
    [Theory]
    [InlineData("Down S", 0, true, "S")]
    [InlineData("Down S", 1, true, "Down")]
    [InlineData("Space", 0, false, "Space")]   // an action keeps its only key
    [InlineData("Space", 1, false, "Space")]
    public void A_cleared_slot_leaves_the_other_key(string before, int slot, bool changed, string after)
    {
        var s = new Settings();
        s.KeyBindings["Brake"] = before.Split(' ');
        Assert.Equal(changed, s.Clear(DriveAction.Brake, slot));
        Assert.Equal(after, string.Join(" ", s.KeyBindings["Brake"]));
    }

    /// <summary>
    /// The defaults are "||||South|East|North" for handbrake, nitro and camera. Giving the
    /// handbrake North hands South to the camera; giving accelerate South leaves the handbrake
    /// empty, as accelerate had nothing to swap. A free button such as West disturbs no other
    /// action, and rebinding nitro's own East changes nothing.
    /// </summary>
    [Theory]
    [InlineData(DriveAction.Handbrake, PadButton.North, "||||North|East|South")]  // camera takes the handbrake's old button
    [InlineData(DriveAction.Accelerate, PadButton.South, "South|||||East|North")] // the handbrake had it; accelerate had none to give
    [InlineData(DriveAction.Brake, PadButton.West, "|West|||South|East|North")]
    [InlineData(DriveAction.Nitro, PadButton.East, "||||South|East|North")]
    public void A_pad_button_another_action_has_changes_places(DriveAction a, PadButton b, string pads)
    {
        var s = new Settings();
        s.BindPad(a, b);
        Assert.Equal(pads, string.Join("|", DriveKeys.All.Select(x => string.Join(" ", s.PadBindings[x.ToString()]))));
        // The live table is compared with the same string, because both sides of a swap have to
        // take effect, not only the action being bound.
        Assert.Equal(pads, string.Join("|", DriveKeys.All.Select(x => string.Join(" ", DriveKeys.Pads(x)))));
    }
}
