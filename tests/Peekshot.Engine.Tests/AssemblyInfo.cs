// Engine tests run side by side, one test class per collection: each test makes its own world, and what the engine
// keeps per process is either a cache safe for concurrent use or per thread (the running world). What a world owns
// (its platform's Android classes, the order its cameras were enabled in) lives on the world.
