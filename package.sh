#!/usr/bin/env bash
# Builds the releases into dist/: self-contained archives of the game that run without .NET installed, and of the
# room service.
#   ./package.sh                    the game for linux-x64, win-x64, osx-arm64 and osx-x64, and the room service
#   ./package.sh linux-x64 rooms    only the targets named ("rooms": the room service for linux-x64)
#   DIST=DIR ./package.sh ...       into DIR instead of dist/
# Ends with one line per archive: its path and size.
set -euo pipefail
cd "$(dirname "$0")"
root=$PWD

targets=("$@")
[ "${#targets[@]}" -gt 0 ] || targets=(linux-x64 win-x64 osx-arm64 osx-x64 rooms)
for target in "${targets[@]}"; do
    case "$target" in
        linux-x64 | win-x64 | osx-arm64 | osx-x64 | rooms) ;;
        *) echo "package.sh: unknown target '$target' (linux-x64, win-x64, osx-arm64, osx-x64, rooms)" >&2; exit 2 ;;
    esac
done
for tool in dotnet python3 tar gzip zip; do
    command -v "$tool" >/dev/null 2>&1 || { echo "package.sh: $tool is needed" >&2; exit 1; }
done

dist=${DIST:-$root/dist}
mkdir -p "$dist"
dist=$(cd "$dist" && pwd)
# A build tree of its own, so packaging never trips over (or into) the build in the source folders.
build=$dist/.build
stage=$dist/.stage
version=$(dotnet msbuild app/App.csproj -getProperty:Version)
packages=$(dotnet nuget locals global-packages --list | sed 's/^global-packages: *//')

publish() { # project rid output [msbuild properties...]
    dotnet publish "$1" -c Release -r "$2" --self-contained -o "$3" --artifacts-path "$build" -nologo -v quiet \
        -p:SatelliteResourceLanguages=en "${@:4}" >"$build.log" 2>&1 || { cat "$build.log" >&2; exit 1; }
}

notices() { # deps.json output title
    python3 packaging/notices.py "$1" "$packages" "$2" "$3"
}

readme() { # template output
    sed "s/@VERSION@/$version/g" "$1" >"$2"
}

archive() { # folder name under $stage, archive kind (tar.gz or zip)
    local out=$dist/$1.$2
    rm -f "$out"
    if [ "$2" = zip ]; then
        (cd "$stage" && zip -qr -X "$out" "$1")
    else
        tar -C "$stage" --sort=name --owner=0 --group=0 --numeric-owner -cf - "$1" | gzip -9 >"$out"
    fi
    printf '%s %s\n' "$out" "$(du -h "$out" | cut -f1)" >>"$stage/made"
}

game() { # rid
    local name=puppet-duel-$version-$1 dir
    dir=$stage/$name
    # ReadyToRun: the start-up code comes precompiled, which shortens the time to the first frame.
    publish app/App.csproj "$1" "$dir" -p:PublishReadyToRun=true
    readme packaging/README.txt "$dir/README.txt"
    notices "$dir/PuppetDuel.deps.json" "$dir/THIRD-PARTY-NOTICES.txt" "Third-party software in Puppet Duel $version"
    case "$1" in
        linux-*)
            install -m 755 packaging/linux/install.sh "$dir/install.sh"
            install -D -m 644 packaging/linux/puppet-duel.desktop "$dir/share/applications/puppet-duel.desktop"
            install -D -m 644 packaging/linux/puppet-duel.png "$dir/share/icons/hicolor/256x256/apps/puppet-duel.png"
            install -D -m 644 packaging/linux/puppet-duel.svg "$dir/share/icons/hicolor/scalable/apps/puppet-duel.svg"
            archive "$name" tar.gz ;;
        win-*) archive "$name" zip ;;
        osx-*) archive "$name" tar.gz ;;
    esac
}

rooms() {
    local name=puppet-duel-rooms-$version-linux-x64 dir
    dir=$stage/$name
    publish room_service/RoomService.csproj linux-x64 "$dir/bin"
    readme packaging/rooms/README.txt "$dir/README.txt"
    notices "$dir/bin/RoomService.deps.json" "$dir/THIRD-PARTY-NOTICES.txt" "Third-party software in the Puppet Duel room service $version"
    install -m 644 packaging/rooms/puppet-duel-rooms@.service packaging/rooms/node-a.conf packaging/rooms/node-b.conf "$dir/"
    archive "$name" tar.gz
}

# From a clean build tree: a tree left by a build with other properties can leave outputs that look up to date.
rm -rf "$stage" "$build"
mkdir -p "$stage" "$build"
for target in "${targets[@]}"; do
    if [ "$target" = rooms ]; then rooms; else game "$target"; fi
done
cat "$stage/made"
rm -rf "$stage"
