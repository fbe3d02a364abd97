namespace AppCore;

/// <summary>The download worker, under the key "ThreadManager". The start-up never adds it.</summary>
public class ThreadManager : Manager
{
}
