namespace Vorn.Engine.Core;

/// <summary>
/// The log categories, one per subsystem. A line is printed as "category: message", so the names
/// are short words a player can read.
/// </summary>
public static class LogCategories
{
    /// <summary>The game's own components (and their failures).</summary>
    public const string Game = "game";
    /// <summary>Scene loading.</summary>
    public const string Scene = "scene";
    /// <summary>The save.</summary>
    public const string Store = "store";
    /// <summary>The sound device.</summary>
    public const string Audio = "audio";
    /// <summary>The window and its GL context.</summary>
    public const string Window = "window";
    /// <summary>The renderer and its shaders.</summary>
    public const string Render = "render";
    /// <summary>The window library's own messages.</summary>
    public const string Raylib = "raylib";
    /// <summary>Configured values and the outside services.</summary>
    public const string Services = "services";
    /// <summary>The device: clock, reachability, links.</summary>
    public const string Device = "device";
    /// <summary>The autoplay bot.</summary>
    public const string Bot = "bot";
}
