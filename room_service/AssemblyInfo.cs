using Orleans;
using RoomProtocol;

// The protocol's messages travel between grains too; their serializers are generated here.
[assembly: GenerateCodeForDeclaringAssembly(typeof(RoomValue))]
