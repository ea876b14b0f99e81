/*
 * Tells two screen orientations apart; Landscape is zero, hence the default value.
 */
namespace Engine.Core;

public enum ScreenOrientation
{
    Landscape,
    Portrait,
}
