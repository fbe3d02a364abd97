namespace AppCore;

/// <summary>The manager of named object pools, under the key "ObjectPoolManager". Its pools come with the pool work.</summary>
public class ObjectPoolManager : Manager
{
}
