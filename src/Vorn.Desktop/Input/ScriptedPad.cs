using System.Globalization;
using Vorn.Engine.Input;

namespace Vorn.Desktop.Input;

/// <summary>
/// Pad presses played by frame number, for watching or recording the game driven by a pad
/// without one: <c>FRAME:BUTTON[*FRAMES]</c> items separated by commas, e.g.
/// <c>60:down,90:a,300:stickup*240</c> presses the d-pad down at frame 60, A at frame 90 and leans
/// the stick up for 240 frames from frame 300. A press lasts 2 frames unless a length is given.
/// The scripted pad counts as plugged in for the whole run.
/// </summary>
public sealed class ScriptedPad
{
    public const int DefaultHold = 2;

    private readonly (int From, int Until, PadButton Button)[] presses;
    private int frame;

    private ScriptedPad((int, int, PadButton)[] presses) => this.presses = presses;

    /// <summary>Button names as the script writes them.</summary>
    public static readonly IReadOnlyDictionary<string, PadButton> Names = new Dictionary<string, PadButton>(StringComparer.OrdinalIgnoreCase)
    {
        ["a"] = PadButton.A, ["b"] = PadButton.B, ["x"] = PadButton.X, ["y"] = PadButton.Y,
        ["start"] = PadButton.Start, ["back"] = PadButton.Back,
        ["up"] = PadButton.DPadUp, ["down"] = PadButton.DPadDown, ["left"] = PadButton.DPadLeft, ["right"] = PadButton.DPadRight,
        ["stickup"] = PadButton.StickUp, ["stickdown"] = PadButton.StickDown, ["stickleft"] = PadButton.StickLeft, ["stickright"] = PadButton.StickRight,
    };

    /// <summary>Reads a script; a mistake is one line naming the item.</summary>
    public static bool TryParse(string text, out ScriptedPad? pad, out string? error)
    {
        pad = null;
        error = null;
        var list = new List<(int, int, PadButton)>();
        foreach (var raw in text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var colon = raw.IndexOf(':');
            string name = colon < 0 ? "" : raw[(colon + 1)..];
            int hold = DefaultHold;
            var star = name.IndexOf('*');
            if (star >= 0)
            {
                if (!int.TryParse(name[(star + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out hold) || hold < 1)
                {
                    error = $"'{raw}': the length after * must be a whole number of frames, 1 or more";
                    return false;
                }
                name = name[..star];
            }
            if (colon < 0 || !int.TryParse(raw[..colon], NumberStyles.None, CultureInfo.InvariantCulture, out int at))
            {
                error = $"'{raw}': write FRAME:BUTTON, e.g. 60:a";
                return false;
            }
            if (!Names.TryGetValue(name, out var button))
            {
                error = $"'{raw}': unknown button '{name}' (one of {string.Join(", ", Names.Keys)})";
                return false;
            }
            list.Add((at, at + hold, button));
        }
        if (list.Count == 0)
        {
            error = "give at least one FRAME:BUTTON item, e.g. 60:a";
            return false;
        }
        pad = new ScriptedPad(list.ToArray());
        return true;
    }

    /// <summary>Adds this frame's scripted buttons (frames count from 1, the first frame sampled).</summary>
    public void Sample(InputFrame into)
    {
        frame++;
        into.PadConnected = true;
        foreach (var (from, until, button) in presses)
            if (frame >= from && frame < until) into.PadButtons.Add(button);
    }
}
