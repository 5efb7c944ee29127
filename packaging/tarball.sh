#!/usr/bin/env bash
# Makes out/posebox-VERSION-linux-x64.tar.gz from the published linux-x64 build (packaging/publish.sh
# linux-x64 makes it), for Linux systems without dpkg: one folder, posebox-VERSION-linux-x64/, to
# unpack anywhere and run from there.
#
#   packaging/tarball.sh
set -euo pipefail

cd "$(dirname "${BASH_SOURCE[0]}")/.."

build=out/publish/linux-x64
if [[ ! -x $build/posebox ]]; then
    echo "tarball.sh: there is no published build in $build; make it with packaging/publish.sh linux-x64" >&2
    exit 1
fi

version=$(sed -n 's/.*const string Version = "\(.*\)";.*/\1/p' platform/core/Data/App.cs)
name=posebox-$version-linux-x64
archive=out/$name.tar.gz

# The same build makes the same archive: fixed names, owners, order and times.
stamp=$(git log -1 --format=%ct 2>/dev/null || date +%s)
tar --create --directory out/publish \
    --transform "s|^linux-x64|$name|" --sort=name --owner=0 --group=0 --numeric-owner \
    --mtime="@$stamp" linux-x64 | gzip -9n > "$archive"
echo "$archive: $(du -h "$archive" | cut -f1)"
