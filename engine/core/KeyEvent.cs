/*
 * One key change, applied by InputQueue in queued order; Down false releases.
 */
namespace Engine.Core;

public readonly record struct KeyEvent(Key Key, bool Down);
