/*
 * Declares a static class with no members, so it holds no state.
 */
namespace AppCore;

public static class ClientInfo { }
