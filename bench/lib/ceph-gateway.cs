#:project ../../src/Engine.Testing/Engine.Testing.csproj
// The test kit's single-node Ceph cluster and RADOS Gateway for the bench scripts: started in the folder given,
// with the buckets given; prints the endpoint and runs until its standard input closes, then stops the daemons.
using System;
using Engine.Testing;

if (args.Length < 1)
{
    Console.Error.WriteLine("usage: dotnet run bench/lib/ceph-gateway.cs -- FOLDER [BUCKET...]");
    return 2;
}

using var gateway = CephGateway.Start(args[0], args[1..]);
Console.WriteLine(gateway.Endpoint);
Console.Out.Flush();
Console.In.ReadToEnd();
return 0;
