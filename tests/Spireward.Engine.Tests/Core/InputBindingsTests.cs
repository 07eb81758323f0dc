/*
 * Tests how key and pad bindings feed the movement axes and which new bindings are accepted. Bind
 * returns null when it succeeds and a message for the player when it refuses, so the tests compare
 * that result first and then read the binding back. The first test goes through a world, since
 * axes change only when it ticks; the others use a bindings object alone.
 */
namespace Spireward.Engine.Tests.Core;

/// <summary>Bound actions: the movement axes, rebinding with its refusals, gamepad buttons.</summary>
public sealed class InputBindingsTests
{
    [Fact]
    public void The_bound_movement_keys_and_buttons_add_to_the_axes_and_follow_a_new_binding()
    {
        var world = new World(new WorldOptions { InMemoryPrefs = true });
        var input = world.Input;
        input.SetKey(Key.W, true);
        input.SetPad(PadButton.DPadLeft, true);
        input.SetAxis(Input.Horizontal, 0.5f);
        world.Tick(1f / 60f);
        // Sources on one axis are summed: D-pad left gives -1 and the set axis +0.5, hence -0.5.
        Assert.Equal((-0.5f, 1f), (input.GetAxis(Input.Horizontal), input.GetAxis(Input.Vertical)));

        Assert.Null(input.Bindings.Bind(InputBindings.MoveUp, 0, Key.I));
        world.Tick(1f / 60f);
        // W is still held down, but it no longer belongs to the action, so the axis falls back to
        // 0.
        Assert.Equal(0f, input.GetAxis(Input.Vertical));
        input.SetKey(Key.I, true);
        world.Tick(1f / 60f);
        Assert.Equal(1f, input.GetAxis(Input.Vertical));
    }

    [Theory]
    [InlineData(InputBindings.MoveUp, 0, Key.S, "S is already used by \"Move down\".")]
    [InlineData(InputBindings.MoveUp, 1, Key.Escape, "Escape is the back key and cannot be bound.")]
    [InlineData(InputBindings.MoveUp, 1, Key.Q, null)]
    public void A_key_of_another_action_or_the_back_key_is_refused_and_nothing_changes(string action, int slot, Key key, string? refusal)
    {
        var bindings = new InputBindings();
        var changed = new List<string>();
        bindings.Changed += changed.Add;
        Assert.Equal(refusal, bindings.Bind(action, slot, key));
        Assert.Equal(refusal is null ? [Key.W, key] : [Key.W, Key.Up], bindings[action].Keys);
        // Changed is raised once for an accepted binding and not at all for a refused one.
        Assert.Equal(refusal is null ? 1 : 0, changed.Count);
    }

    [Fact]
    public void A_key_moved_to_the_actions_other_slot_swaps_and_a_button_of_another_action_is_refused()
    {
        var bindings = new InputBindings();
        // Up already sits in slot 1 of the same action, so W moves there instead of being lost.
        Assert.Null(bindings.Bind(InputBindings.MoveUp, 0, Key.Up));
        Assert.Equal([Key.Up, Key.W], bindings[InputBindings.MoveUp].Keys);
        Assert.Equal("D-pad down is already used by \"Move down\".", bindings.Bind(InputBindings.MoveUp, PadButton.DPadDown));
        Assert.Null(bindings.Bind(InputBindings.MoveUp, PadButton.Y));
        Assert.Equal(PadButton.Y, bindings[InputBindings.MoveUp].Pad);
    }
}
