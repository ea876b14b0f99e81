using Engine.Desktop.Tests;

namespace App.Tests;

/// <summary>
/// An X display for these tests alone: they give the game's window the keyboard focus and move the pointer, which
/// would take both from other tests' windows on a shared display (and theirs would get in the way of these).
/// </summary>
public sealed class OwnDisplayFixture() : DisplayFixture(ownServer: true);
