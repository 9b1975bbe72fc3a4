using System.Diagnostics.CodeAnalysis;

// The store's retry back-off still waits on the tick counter; it moves to the world clock with the store's rework.
[assembly: SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Scope = "member",
    Target = "~M:Velkorin.Engine.Storage.FileKeyValueStore.Persist~System.Boolean",
    Justification = "Retry back-off of a failed write, not game time; moving to the world clock.")]
