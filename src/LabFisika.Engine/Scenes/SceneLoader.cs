using LabFisika.Engine.Platform;

namespace LabFisika.Engine.Scenes;

/// <summary>
/// Puts a built scene in place of the current one: the old scene's objects go (the persistent
/// ones stay), the new camera keeps the window's size, and every object of the new scene is in
/// place and active before the first hook runs.
/// </summary>
internal sealed class SceneLoader(SceneRuntime runtime)
{
    public bool Load(string name)
    {
        SceneContent content;
        try
        {
            content = runtime.Catalog.Build(name);
        }
        catch (SceneLoadException ex)
        {
            runtime.LoadError = ex.Message;
            runtime.Log.Error($"scene '{name}' did not load:\n{ex.Message}");
            return false;
        }

        runtime.LoadError = null;
        List<SceneObject> roots = runtime.SceneRoots;
        foreach (SceneObject root in roots.ToArray())
        {
            runtime.DestroyNow(root);
        }

        roots.Clear();
        runtime.ResetInput();

        // The new camera sees the same window until the backend says otherwise.
        content.Camera.SetViewport(runtime.Camera.ViewportWidth, runtime.Camera.ViewportHeight);
        runtime.Camera = content.Camera;
        runtime.CurrentSceneName = name;

        // The whole scene is in place and active before the first hook, so that a hook can find
        // and reach any object of it, a later root's included.
        var pending = new List<SceneObject>();
        foreach (SceneObject root in content.Roots)
        {
            root.Walk(o => o.Runtime = runtime);
            roots.Add(root);
        }

        foreach (SceneObject root in content.Roots)
        {
            root.ActivateQuietly(pending);
        }

        // An object a hook switched off (or on, already told) before its turn is no longer pending.
        foreach (SceneObject obj in pending)
        {
            if (obj.ActivationPending)
            {
                obj.ActivationPending = false;
                runtime.TellActivated(obj);
            }
        }

        return true;
    }
}
