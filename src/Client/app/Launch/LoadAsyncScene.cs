using System.Collections;
using Engine.Core;
using Engine.Logging;
using Engine.Routines;
using Engine.Scenes;
using Time = Engine.Time.Time;

/// <summary>
/// Brings the scene "launch" in again one second after it starts: loads it additively, waits
/// until it is there, then unloads the scene "launch" by name.
/// </summary>
public class LoadAsyncScene : Behaviour
{
    public const string SceneName = "launch";
    public const float Delay = 1f;

    /// <summary>Seconds counted so far; -1 once the load has started.</summary>
    public float timeCount;
    public AsyncOperation? async;

    protected override void Update()
    {
        if (timeCount == -1f) return;
        timeCount += Time.deltaTime;
        if (timeCount < Delay) return;
        timeCount = -1f;
        StartCoroutine(LoadAndUnload());
    }

    IEnumerator LoadAndUnload()
    {
        async = SceneManager.LoadSceneAsync(SceneName, LoadSceneMode.Additive);
        if (async == null)
        {
            Log.Error("LoadAsyncScene: the scene " + SceneName + " could not be requested");
            yield break;
        }
        while (!async.isDone) yield return null;
        SceneManager.UnloadSceneAsync(SceneName);
    }
}
