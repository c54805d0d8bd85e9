#:project ../../src/Engine.Testing/Engine.Testing.csproj
// The test kit's single-node Ceph cluster and RADOS Gateway for the bench scripts: started in the folder given,
// with the buckets given; prints the endpoint and runs until its standard input closes, then stops the daemons.
// Exit codes: 0 stopped as asked, 1 the gateway could not start (one line on standard error says why), 2 usage.
using System;
using System.IO;
using System.Linq;
using Engine.Testing;

if (args.Length < 1)
{
    Console.Error.WriteLine("usage: dotnet run bench/lib/ceph-gateway.cs -- FOLDER [BUCKET...]");
    return 2;
}

CephGateway gateway;
try
{
    gateway = CephGateway.Start(args[0], args[1..]);
}
catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException or TimeoutException)
{
    // The tools' own output can run over lines: one line, for the script that reads it.
    Console.Error.WriteLine("ceph-gateway: " + string.Join(' ', e.Message.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)));
    return 1;
}

using (gateway)
{
    Console.WriteLine(gateway.Endpoint);
    Console.Out.Flush();
    Console.In.ReadToEnd();
}

return 0;
