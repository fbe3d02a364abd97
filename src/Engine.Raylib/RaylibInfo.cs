/*
 * Declares one static class with no members, so it holds no state.
 */
namespace Engine.Raylib;

public static class RaylibInfo { }
