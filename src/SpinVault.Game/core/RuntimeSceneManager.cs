using SpinVault.Engine;

namespace SpinVault.Game.Core;

/// <summary>The engine's scene build indices.</summary>
public enum SceneIndex
{
    Preloader = 0,
    MainMenu = 1,
    Gameplay = 2,
    SurpriseGift = 3,
    PrizeBonus = 4,
}

/// <summary>All scene loads go through here: a stack of scenes, the top one loaded.</summary>
public sealed class RuntimeSceneManager : AppSingleton<RuntimeSceneManager>
{
    public Stack<SceneIndex> sceneStack = new();

    protected override void OnAwake()
    {
        sceneStack = new Stack<SceneIndex>();
        var scenes = Runtime.Require().Scenes;
        sceneStack.Push((SceneIndex)Math.Max(0, scenes.activeScene.buildIndex));
        scenes.sceneLoaded += OnSceneLoaded;
    }

    protected override void OnDestroyed()
    {
        if (Runtime.Current is { } r) r.Scenes.sceneLoaded -= OnSceneLoaded;
    }

    /// <summary>A scene pushed for later enters the stack once it is loaded.</summary>
    private SceneIndex? _pushedAt;

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (_pushedAt is not { } pushed) return;
        _pushedAt = null;
        if ((int)pushed == scene.buildIndex) sceneStack.Push(pushed);
    }

    /// <summary>Enters a scene. One that cannot be loaded (not registered) throws and leaves the stack as it was.</summary>
    public void Push(SceneIndex newIndex)
    {
        Load(newIndex);
        _pushedAt = null;
        sceneStack.Push(newIndex);
    }

    /// <summary>
    /// Enters a scene at the start of the first frame whose game time is at least <paramref name="gameTime"/>
    /// (the frame in which a wait until then ends); the stack has it from then on.
    /// </summary>
    public void PushAt(SceneIndex newIndex, double gameTime)
    {
        Runtime.Require().Scenes.LoadScene((int)newIndex, gameTime);
        _pushedAt = newIndex;
    }

    /// <summary>Back one scene; an emptied stack falls back to the main menu.</summary>
    public void Pop()
    {
        if (sceneStack.Count > 0) sceneStack.Pop();
        if (sceneStack.Count == 0) sceneStack.Push(SceneIndex.MainMenu);
        Load(sceneStack.Peek());
    }

    public void Reload() => Load(GetCurrent());

    public SceneIndex GetCurrent() => sceneStack.Peek();

    private static void Load(SceneIndex index) => Runtime.Require().Scenes.LoadScene((int)index);
}
