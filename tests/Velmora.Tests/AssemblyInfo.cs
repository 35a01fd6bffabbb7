// Test classes run side by side: each sees its own current engine. Those that touch what the process shares join
// the serial collection in ProcessWide.cs.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]
