// In-process tests share the process's statics (the service layer's singletons, the engine's bridges), so every
// test class without a collection of its own is in one collection for the whole assembly, run one test at a time.
// Tests that open windows on the shared display are in SharedDisplay, also one at a time: a window that opens takes
// the focus from another, and the game pauses when it loses the focus. The two collections run side by side, since
// a window test only starts the program as a process of its own.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]
