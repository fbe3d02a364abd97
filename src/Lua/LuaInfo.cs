/*
 * Declares a memberless static class, which holds no state and cannot be instantiated.
 */
namespace LuaHost;

public static class LuaInfo { }
