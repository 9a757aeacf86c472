/*
 * Declares a component with no fields or behaviour of its own.
 */
using Engine;

namespace ZMR.AdFrame;

public sealed class LimitObject : Component;
