#!/bin/sh
# Builds the player's archive: busway-VERSION-linux-x64.tar.gz in out/, holding the native program (no SDK or
# runtime needed to play), its raylib library, the fonts and licences, the menu entry, the icon at every size,
# the AppStream metainfo, install.sh and uninstall.sh.
#   sh packaging/release.sh            build it
#   sh packaging/release.sh --check    build it, then validate the menu entry and the metainfo
set -eu
cd "$(dirname "$0")/.."

id=org.example.busway
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' src/Busway.Desktop/Busway.Desktop.csproj)
[ -n "$version" ] || { echo "release.sh: no <Version> in the desktop project" >&2; exit 1; }
name="busway-$version-linux-x64"
out=out
stage="$out/$name"
publish="$out/publish"

echo "release.sh: publishing the native program ($version)"
rm -rf "$publish" "$stage"
dotnet publish src/Busway.Desktop -c Release -r linux-x64 -o "$publish" -v q -nologo

mkdir -p "$stage/fonts" "$stage/licences" "$stage/icons"
cp "$publish/busway" "$publish/libraylib.so" "$stage/"
for f in "$publish"/fonts/*; do
  case "$f" in *.txt) cp "$f" "$stage/licences/fonts-OFL.txt" ;; *) cp "$f" "$stage/fonts/" ;; esac
done
cp packaging/licences/* "$stage/licences/"
# The icon comes from the program itself, painted by the game's own code.
"$publish/busway" --write-icons "$stage/icons.tmp"
for size in 16 32 48 64 128 256; do mv "$stage/icons.tmp/busway-$size.png" "$stage/icons/$size.png"; done
rmdir "$stage/icons.tmp"
cp "packaging/$id.desktop" packaging/install.sh packaging/uninstall.sh "$stage/"
sed "s/@VERSION@/$version/; s/@DATE@/$(date -u +%Y-%m-%d)/" "packaging/$id.metainfo.xml" > "$stage/$id.metainfo.xml"
chmod 755 "$stage/busway" "$stage/install.sh" "$stage/uninstall.sh"

if [ "${1:-}" = "--check" ]; then
  desktop-file-validate "$stage/$id.desktop"
  appstreamcli validate --no-net --pedantic "$stage/$id.metainfo.xml"
fi

tar -C "$out" -czf "$out/$name.tar.gz.tmp" "$name"
mv -f "$out/$name.tar.gz.tmp" "$out/$name.tar.gz"
echo "release.sh: $out/$name.tar.gz ($(du -h "$out/$name.tar.gz" | cut -f1)); unpack it and run $name/install.sh"
