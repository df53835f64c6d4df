#!/usr/bin/env bash
# Builds the self-contained release archives into artifacts/release/:
#   curbside-VERSION-linux-x64.tar.gz, curbside-VERSION-win-x64.zip (and the macOS ones when their
#   runtime packs restore).
# Usage: scripts/release.sh [--release VERSION] [RID ...]   (default: linux-x64 win-x64 osx-x64 osx-arm64)
# VERSION is the release's number (1.1); without it a tag vVERSION on the checked-out commit makes
# the archives that release. Otherwise they are a development build, named like every build
# between releases: curbside-1.1-dev+af572e4-linux-x64.tar.gz.
# Needs the .NET SDK, and a display for drawing the icon (a real one, or xvfb-run on the PATH).
# A RID whose publish fails is reported and left out; the script fails when linux-x64 or win-x64 fails.
set -euo pipefail
cd "$(dirname "$0")/.."

release=""
if [ "${1:-}" = "--release" ]; then
  release=${2:-}
  [ -n "$release" ] || { echo "release: --release needs a version (1.1)" >&2; exit 2; }
  shift 2
elif tag=$(git describe --tags --exact-match --match 'v[0-9]*' HEAD 2>/dev/null); then
  release=${tag#v}
fi
identity=()
if [ -n "$release" ]; then
  if ! [[ $release =~ ^[0-9]+\.[0-9]+$ ]]; then
    echo "release: a release version is major.minor (1.1), not '$release'" >&2
    exit 2
  fi
  identity=(-p:CurbsideRelease=true -p:ReleaseVersion="$release")
fi

rids=("$@")
[ ${#rids[@]} -eq 0 ] && rids=(linux-x64 win-x64 osx-x64 osx-arm64)
required=" linux-x64 win-x64 "

project=src/Curbside.Desktop/Curbside.Desktop.csproj
# The version the build gives itself (Directory.Build.props), so the archive is named as the game names itself.
version=$(dotnet msbuild "$project" -nologo -t:GetAssemblyVersion -getProperty:InformationalVersion ${identity[@]+"${identity[@]}"})
echo "release: version $version"
out=artifacts/release
work=$out/work
rm -rf "$out"
mkdir -p "$work"
for rid in "${rids[@]}"; do
  if [[ $rid == win-* ]] && ! command -v zip >/dev/null 2>&1; then
    echo "release: the Windows archive needs zip (apt-get install zip)" >&2
    exit 1
  fi
done

# The icon: the logo's emblem drawn by the game itself at the usual sizes, plus a Windows .ico.
echo "release: drawing the icon"
if ! dotnet build "$project" -c Release --nologo -v quiet ${identity[@]+"${identity[@]}"} >"$work/build.log" 2>&1; then
  cat "$work/build.log" >&2
  exit 1
fi
icons=$work/icons
icondata=$(mktemp -d)
draw=(dotnet "src/Curbside.Desktop/bin/Release/net10.0/Curbside.dll" --write-icons "$icons" --data-dir "$icondata")
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  xvfb-run -a -s "-screen 0 640x480x24" "${draw[@]}" >/dev/null
else
  "${draw[@]}" >/dev/null
fi
rm -rf "$icondata"

# ReadyToRun halves the start-up of a level (the game's own code is compiled ahead); trimming is
# off: the game finds behaviours, button operations and script targets by name. Composite: the
# runtime, MonoGame, the font library and the game are compiled as one image, so the generic
# code the game instantiates over the runtime's types (lists, dictionaries, LINQ over its own
# structs) is compiled ahead too instead of by the JIT at start-up.
publish_flags=(-c Release --self-contained -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true --nologo -v quiet ${identity[@]+"${identity[@]}"})
[ "${CI:-}" = "true" ] && publish_flags+=(-p:ContinuousIntegrationBuild=true)

failed=0
for rid in "${rids[@]}"; do
  name=curbside-$version-$rid
  dir=$work/$name
  echo "release: publishing $rid"
  extra=()
  [[ $rid == win-* ]] && extra+=(-p:ApplicationIcon="$PWD/$icons/curbside.ico")
  if ! dotnet publish "$project" -r "$rid" "${publish_flags[@]}" "${extra[@]}" -o "$dir" >"$work/$rid.log" 2>&1; then
    echo "release: $rid did not publish (see $work/$rid.log)" >&2
    rm -rf "$dir"
    if [[ $required == *" $rid "* ]]; then failed=1; fi
    continue
  fi
  sed "s/@VERSION@/$version/" packaging/README.txt >"$dir/README.txt"
  cp LICENSE CHANGELOG.md "$dir/"
  # The licences of everything bundled; a bundled file without a notice fails the release.
  if ! bash scripts/notices.sh "$dir" "$rid"; then
    echo "release: $rid has bundled files without a notice" >&2
    exit 1
  fi
  case $rid in
    linux-*)
      cp packaging/curbside.desktop "$dir/"
      install -m 755 packaging/install-desktop-entry.sh "$dir/"
      mkdir -p "$dir/icons"
      cp "$icons"/curbside-*.png "$dir/icons/"
      chmod +x "$dir/Curbside"
      tar -czf "$out/$name.tar.gz" -C "$work" "$name"
      ;;
    win-*)
      (cd "$work" && zip -qr "../$name.zip" "$name")
      ;;
    osx-*)
      cp "$icons/curbside-256.png" "$dir/curbside.png"
      chmod +x "$dir/Curbside"
      tar -czf "$out/$name.tar.gz" -C "$work" "$name"
      ;;
  esac
done

echo "release: archives in $out"
ls -l "$out"/curbside-* 2>/dev/null || true
exit $failed
