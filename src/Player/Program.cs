using System;
using Player.Hosting;

namespace Player;

/// <summary>Entry point of the desktop player.</summary>
public static class Program
{
    public static int Main(string[] args) => PlayerApp.Run(args, Console.Out, Console.Error);
}
