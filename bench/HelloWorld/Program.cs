// The floor for a headless start: a process of the runtime that writes one line and leaves. The
// start row publishes it as the shell is published and starts it the same way.
Console.WriteLine("hello");
return 0;
