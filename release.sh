#!/usr/bin/env bash
# Builds the archives a player unpacks and runs: self-contained, so no .NET has to be installed.
#   ./release.sh [RID ...]     (default: linux-x64 win-x64 osx-x64 osx-arm64)
# Each lands in out/release/: Corvane-linux-x64.tar.gz, Corvane-win-x64.zip, Corvane-osx-*.tar.gz.
set -euo pipefail
cd "$(dirname "$0")"

rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-x64 osx-arm64)
out=$PWD/out/release
build=$(git rev-parse --short HEAD 2>/dev/null || echo unknown)
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

font_dir=""
for dir in /usr/share/fonts/truetype/dejavu /usr/share/fonts/dejavu /usr/share/fonts/TTF; do
  if [ -f "$dir/DejaVuSans.ttf" ] && [ -f "$dir/DejaVuSans-Bold.ttf" ]; then font_dir=$dir; break; fi
done
[ -n "$font_dir" ] || { echo "release.sh: DejaVu Sans not found (apt-get install fonts-dejavu-core)" >&2; exit 1; }
font_licence=/usr/share/doc/fonts-dejavu-core/copyright
[ -f "$font_licence" ] || font_licence=""

# The publish step, with its own build folder so that the work tree's bin/ and obj/ stay as they are.
publish() { # RID DEST
  dotnet publish src/Desktop -c Release -r "$1" --self-contained -p:InvariantGlobalization=true -p:SatelliteResourceLanguages=en \
    --artifacts-path "$out/build" -o "$2" -v quiet -nologo
  mkdir -p "$2/fonts"
  cp "$font_dir/DejaVuSans.ttf" "$font_dir/DejaVuSans-Bold.ttf" "$2/fonts/"
  if [ -n "$font_licence" ]; then cp "$font_licence" "$2/fonts/LICENSE"; fi
}

readme() { # DEST
  { printf 'Build %s (%s)\n\n' "$build" "$rid"; cat packaging/README.txt; } > "$1"
}

# A zip that keeps the executable bits, made with Python so that no zip program is needed.
zip_folder() { # ARCHIVE FOLDER-PARENT FOLDER-NAME
  python3 - "$1" "$2" "$3" <<'PY'
import os, sys, zipfile
archive, parent, name = sys.argv[1:]
with zipfile.ZipFile(archive, "w", zipfile.ZIP_DEFLATED) as z:
    for root, dirs, files in os.walk(os.path.join(parent, name)):
        dirs.sort()
        for f in sorted(files):
            path = os.path.join(root, f)
            z.write(path, os.path.relpath(path, parent))
PY
}

mkdir -p "$out"
for rid in "${rids[@]}"; do
  stage=$out/stage/$rid
  rm -rf "$stage"
  top=$stage/Corvane
  mkdir -p "$top"
  echo "== $rid"
  case "$rid" in
    linux-*)
      publish "$rid" "$top/bin"
      cp packaging/linux/Corvane packaging/linux/install-menu-entry.sh packaging/linux/corvane.desktop packaging/corvane.png "$top/"
      chmod +x "$top/Corvane" "$top/install-menu-entry.sh" "$top/bin/Corvane"
      readme "$top/README.txt"
      archive=$out/Corvane-$rid.tar.gz
      tar -C "$stage" -czf "$archive" Corvane
      ;;
    win-*)
      publish "$rid" "$top"
      readme "$top/README.txt"
      archive=$out/Corvane-$rid.zip
      rm -f "$archive"
      zip_folder "$archive" "$stage" Corvane
      ;;
    osx-*)
      contents=$top/Corvane.app/Contents
      publish "$rid" "$contents/MacOS"
      mkdir -p "$contents/Resources"
      sed "s|@BUILD@|$build|" packaging/macos/Info.plist > "$contents/Info.plist"
      python3 packaging/icns.py "$contents/Resources/corvane.icns" packaging/corvane.png
      chmod +x "$contents/MacOS/Corvane"
      readme "$top/README.txt"
      archive=$out/Corvane-$rid.tar.gz
      tar -C "$stage" -czf "$archive" Corvane
      ;;
    *)
      echo "release.sh: no layout for $rid (linux-*, win-*, osx-*)" >&2
      exit 2
      ;;
  esac
  printf '%s  %s MB\n' "$archive" "$(du -m "$archive" | cut -f1)"
done
