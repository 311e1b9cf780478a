/*
 * Holds the backend's name as a constant for this assembly.
 */
namespace Engine.Raylib;

internal static class RaylibInfo
{
    public const string Backend = "raylib";
}
