using BenchmarkDotNet.Running;

// Not typeof(Program): the live-ops server's top-level Program is public and visible here too.
BenchmarkSwitcher.FromAssembly(System.Reflection.Assembly.GetExecutingAssembly()).Run(args);
