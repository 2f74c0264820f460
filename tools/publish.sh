#!/usr/bin/env bash
# Builds the players' downloads: one self-contained archive per system in dist/, and dist/SHA256SUMS.
#
#   tools/publish.sh VERSION [RID ...]     RIDs: linux-x64 win-x64 osx-x64 osx-arm64 (default: all four)
#   tools/publish.sh --readytorun-linux DIR
#                                          the Linux program built the way the Windows and macOS ones are, into
#                                          DIR and not archived: the one copy of their code that runs here
#
# VERSION must be the one in Directory.Build.props, so the archive's name and the game's own --version agree.
# Each archive holds the program, raylib's native library for its system, the assets, the README, the licences and
# the changelog. The Linux program is compiled ahead of time to one native executable (no JIT, no runtime start-up:
# it needs a C toolchain, gcc or clang, on the building machine, and can be built only on Linux); the Windows and
# macOS ones are ReadyToRun: trimmed, then compiled as one composite image with their own .NET runtime, so the
# runtime's generic code over the game's own types is compiled ahead too and the first level needs little JIT. An archive that
# cannot be made is named with the reason, and no file is left in its place; the script then exits 1.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)
all_rids=(linux-x64 win-x64 osx-x64 osx-arm64)

die() { echo "publish: $*" >&2; exit 2; }

[ $# -ge 1 ] || die "usage: tools/publish.sh VERSION [RID ...]   (RIDs: ${all_rids[*]})"
readytorun_linux=
if [ "$1" = --readytorun-linux ]; then
  [ $# -eq 2 ] || die "usage: tools/publish.sh --readytorun-linux DIR"
  readytorun_linux=$(realpath -m "$2")
  set -- "$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -n 1)" linux-x64
fi
version=$1
shift
props=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -n 1)
[ -n "$props" ] || die "Directory.Build.props sets no <Version>"
[ "$version" = "$props" ] || die "VERSION $version is not the version in Directory.Build.props ($props); set it there first"
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=("${all_rids[@]}")
for rid in "${rids[@]}"; do
  case " ${all_rids[*]} " in *" $rid "*) ;; *) die "unknown RID '$rid' (known: ${all_rids[*]})" ;; esac
done
command -v dotnet >/dev/null || die "the .NET SDK (dotnet) is needed to build the archives"
# the archives' entries are sorted and stamped by GNU tools, which is what makes two builds list the same
tar --version 2>/dev/null | grep -q 'GNU tar' || die "GNU tar is needed (it sorts and stamps the entries the same on every run)"
command -v sha256sum >/dev/null || die "'sha256sum' (GNU coreutils) is needed for SHA256SUMS"
for rid in "${rids[@]}"; do
  if [ "$rid" = win-x64 ]; then command -v zip >/dev/null || die "'zip' is needed for the Windows archive (e.g. apt-get install zip)"; fi
done

dist=$root/dist
work=$dist/.work
mkdir -p "$dist"
# every file in an archive gets the last commit's time, so two builds of one commit list the same entries
export SOURCE_DATE_EPOCH=${SOURCE_DATE_EPOCH:-$(git log -1 --format=%ct 2>/dev/null || echo 0)}
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

archive_name() {
  case $1 in win-*) echo "hopscape-$version-$1.zip" ;; *) echo "hopscape-$version-$1.tar.gz" ;; esac
}

# the player-facing papers that go beside the game in every archive
copy_papers() {
  cp README.md LICENSE LICENSE-ASSETS CHANGELOG.md "$1/"
  notices "$1/THIRD-PARTY-NOTICES.txt"
}

# the licences of what the archive carries besides our own work: the .NET runtime and raylib
notices() {
  local packs
  packs=$(dotnet nuget locals global-packages -l | sed 's/^global-packages: //')
  local runtime_dir
  runtime_dir=$(ls -d "$packs/microsoft.netcore.app.runtime.$rid"/*/ 2>/dev/null | sort -V | tail -n 1)
  {
    echo "Hopscape $version carries these works of others, each under its own licence."
    echo
    echo "== raylib (the native library libraylib / raylib.dll) and Raylib-cs (its C# binding)"
    echo "Both are under the zlib licence: raylib copyright (c) Ramon Santamaria, Raylib-cs by its authors."
    echo
    cat packaging/zlib-licence.txt
    echo
    echo "== the .NET runtime (compiled into the program on Linux; the System.*, Microsoft.* and lib*/coreclr files elsewhere), under the MIT licence"
    echo
    if [ -n "$runtime_dir" ] && [ -f "$runtime_dir/LICENSE.TXT" ]; then
      cat "$runtime_dir/LICENSE.TXT"
      echo
      [ -f "$runtime_dir/THIRD-PARTY-NOTICES.TXT" ] && cat "$runtime_dir/THIRD-PARTY-NOTICES.TXT"
    else
      echo "(the runtime pack's licence file was not found when this archive was built)"
    fi
  } | tr -d '\r' > "$1"
}

native_rid() { [ "$1" = linux-x64 ] && [ -z "$readytorun_linux" ]; }

publish_app() { # RID OUT LOG
  # trimmed first, so the composite image holds only the runtime code the game can reach (a third of the whole
  # runtime's): less to map and fix up at start-up, and a smaller download
  local how=(-p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true -p:PublishTrimmed=true)
  # x64 code compiled ahead for AVX2 machines keeps the runtime's vector code too (else it is compiled again at
  # start-up, a third of what the first level compiles); an older processor compiles those methods as it would anyway
  case $1 in *-x64) how+=(-p:PublishReadyToRunCrossgen2ExtraArgs=--instruction-set:x86-64-v3) ;; esac
  native_rid "$1" && how=(-p:PublishAot=true)
  HOPSCAPE_ARTIFACTS="$work/build" dotnet publish src/Hopscape/Hopscape.csproj -c Release -r "$1" \
    --self-contained true "${how[@]}" -o "$2" -nologo >"$3" 2>&1 || return 1
  # a native program has no use for the assemblies' symbols, and its own (.dbg, 20 MB) stay with the build
  if native_rid "$1"; then rm -f "$2"/*.pdb "$2"/*.dbg; fi
}

why_failed() { # LOG
  if grep -qE 'NU1101|NU1102|NU1103|NETSDK1083|NETSDK1094|Unable to find package' "$1"; then
    echo "the .NET runtime or ReadyToRun compiler pack for $rid could not be restored on this machine"
  elif grep -qE 'Platform linker|nativeaot-prerequisites' "$1"; then
    echo "no C toolchain for the native Linux build (install gcc or clang, e.g. apt-get install gcc)"
  elif grep -qE 'error IL[0-9]+' "$1"; then
    echo "the native build found code that trimming or ahead-of-time compiling would break (the IL errors in the log)"
  elif native_rid "$rid" && [ "$(uname -s)" != Linux ]; then
    echo "the native Linux build can be made only on Linux"
  else
    echo "dotnet publish failed"
  fi
}

stage_linux() { # APP DEST
  cp -R "$1/." "$2/"
  cp -R assets "$2/assets"
  cp packaging/linux/hopscape.desktop "$2/"
  cp packaging/linux/install.sh "$2/"
  chmod 755 "$2/install.sh" "$2/hopscape"
  cp assets/icon/hopscape.png "$2/hopscape.png"
  copy_papers "$2"
}

stage_windows() {
  cp -R "$1/." "$2/"
  cp -R assets "$2/assets"
  copy_papers "$2"
}

stage_macos() {
  local contents=$2/Hopscape.app/Contents
  mkdir -p "$contents/MacOS" "$contents/Resources"
  cp -R "$1/." "$contents/MacOS/"
  chmod 755 "$contents/MacOS/hopscape"
  cp -R assets "$contents/Resources/assets"
  cp assets/icon/hopscape.icns "$contents/Resources/hopscape.icns"
  sed "s/@VERSION@/$version/g" packaging/macos/Info.plist.in > "$contents/Info.plist"
  printf 'APPL????' > "$contents/PkgInfo"
  copy_papers "$2"
}

pack() { # RID NAME ARCHIVE
  local stage=$work/stage
  find "$stage/$2" -exec touch -h -d "@$SOURCE_DATE_EPOCH" {} +
  case $1 in
    win-*)
      (cd "$stage" && find "$2" -print | LC_ALL=C sort | zip -q -X -9 -@ "$3.part")
      ;;
    *)
      tar --sort=name --owner=0 --group=0 --numeric-owner --mtime="@$SOURCE_DATE_EPOCH" --format=gnu \
        -C "$stage" -cf - "$2" | gzip -n -9 > "$3.part"
      ;;
  esac
  mv "$3.part" "$3"
}

if [ -n "$readytorun_linux" ]; then
  rid=linux-x64
  mkdir -p dist/.work/logs
  rm -rf "$readytorun_linux"
  if ! publish_app linux-x64 "$readytorun_linux" dist/.work/logs/readytorun-linux.log; then
    echo "publish: could not build the ReadyToRun Linux program: $(why_failed dist/.work/logs/readytorun-linux.log) (log: dist/.work/logs/readytorun-linux.log)" >&2
    tail -n 5 dist/.work/logs/readytorun-linux.log >&2
    exit 1
  fi
  echo "== $readytorun_linux: the Linux program, ReadyToRun as the Windows and macOS ones are"
  exit 0
fi

made=()
failed=()
for rid in "${rids[@]}"; do
  file=$(archive_name "$rid")
  name=${file%.zip}
  name=${name%.tar.gz}
  archive=$dist/$file
  rm -f "$archive" "$archive.part"
  rm -rf "$work/app-$rid" "$work/stage/$name"
  mkdir -p "$work/stage/$name" "$work/logs"
  log=$work/logs/$rid.log
  echo "== $file"
  start=$SECONDS
  if ! publish_app "$rid" "$work/app-$rid" "$log"; then
    reason=$(why_failed "$log")
    echo "publish: could not make $file: $reason (log: dist/.work/logs/$rid.log)" >&2
    tail -n 5 "$log" >&2
    failed+=("$file: $reason")
    continue
  fi
  case $rid in
    linux-*) stage_linux "$work/app-$rid" "$work/stage/$name" ;;
    win-*) stage_windows "$work/app-$rid" "$work/stage/$name" ;;
    osx-*) stage_macos "$work/app-$rid" "$work/stage/$name" ;;
  esac
  pack "$rid" "$name" "$archive"
  rm -rf "$work/stage/$name"
  echo "   $(du -h "$archive" | cut -f1) in $((SECONDS - start)) s"
  made+=("$file")
done

# the sums cover every archive of this version in dist/, including ones an earlier run made
(cd "$dist" && find . -maxdepth 1 -name "hopscape-$version-*" \( -name '*.tar.gz' -o -name '*.zip' \) -printf '%f\n' \
  | LC_ALL=C sort | xargs -r sha256sum > SHA256SUMS)
echo "== dist/SHA256SUMS"
cat "$dist/SHA256SUMS"

if [ ${#failed[@]} -gt 0 ]; then
  echo "publish: made ${#made[@]} of ${#rids[@]} archives; not made:" >&2
  for f in "${failed[@]}"; do echo "  $f" >&2; done
  exit 1
fi
