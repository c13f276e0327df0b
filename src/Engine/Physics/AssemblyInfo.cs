using System.Runtime.CompilerServices;

// The physics benchmark compares the engine's queries with the library called directly on the same world.
[assembly: InternalsVisibleTo("Corvane.Bench")]
