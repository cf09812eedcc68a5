/*
 * Declares an empty sealed class without state or behaviour.
 */
namespace Platform;
public sealed class Engine { }
