using System.Numerics;
using Engine;
using Engine.Raylib;

namespace EndToEnd.Tests.Window;

/// <summary>The error panel's click rule on the input state, as the window's gate applies it after every source.</summary>
public class ErrorPanelClickTests
{
    [Fact]
    public void A_press_on_the_panel_dismisses_it_and_the_game_sees_neither_it_nor_its_release_while_other_presses_pass()
    {
        var state = new InputState();
        bool holding = false;
        static bool OnPanel(Vector2 p) => p.Y > 500;
        // one frame: the source writes the button and the pointer, then the gate runs
        (bool Dismissed, bool Down, bool Pressed, bool Released) Frame(bool button, float y)
        {
            state.BeginFrame();
            state.MousePosition = new Vector2(100, y);
            state.SetMouseButton(0, button);
            bool dismissed = PanelClick.Gate(state, ref holding, OnPanel);
            return (dismissed, state.GetMouseButton(0), state.GetMouseButtonDown(0), state.GetMouseButtonUp(0));
        }

        Assert.Equal((true, false, false, false), Frame(true, 600));
        // held, dragged off the panel and let go: still the panel's
        Assert.Equal((false, false, false, false), Frame(true, 600));
        Assert.Equal((false, false, false, false), Frame(true, 100));
        Assert.Equal((false, false, false, false), Frame(false, 100));
        // a press elsewhere is the game's, from press to release
        Assert.Equal((false, true, true, false), Frame(true, 100));
        Assert.Equal((false, true, false, false), Frame(true, 600));
        Assert.Equal((false, false, false, true), Frame(false, 600));
    }
}
