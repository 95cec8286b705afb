using Busway.Engine.Storage;

namespace Busway.Engine.Hosting;

/// <summary>What a game hands the host: its scenes, its starting state and its own script commands.</summary>
public interface IGameDefinition
{
    string Title { get; }

    /// <summary>Gives every cross-scene value its starting value; called once as a host starts.</summary>
    void ResetState();

    void RegisterScenes(SceneRegistry scenes);

    /// <summary>How the game's saved keys move (progress only rises); called before the settings file is read.</summary>
    void DefineKeyRules(KeyRules rules) { }

    /// <summary>Run-wide set-up after the context exists (the button click sound, for example).</summary>
    void Configure(EngineContext context) { }

    /// <summary>Commands the game adds to the script language.</summary>
    void RegisterScriptCommands(ScriptCommands commands) { }
}
