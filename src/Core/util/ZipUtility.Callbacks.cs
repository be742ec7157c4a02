/// <summary>Callbacks that filter and follow a pack or an unpack.</summary>
public static partial class ZipUtility
{
    /// <summary>Hears a pack: filters entries before they are written, and learns of each packed entry and the result.</summary>
    public abstract class ZipCallback
    {
        protected ZipCallback()
        {
        }

        /// <summary>
        /// Before a file or directory entry is written; false skips it (a directory with everything below it).
        /// A file's size is not known yet (<see cref="ArchiveEntry.UnknownSize"/>); a directory's is 0.
        /// </summary>
        public virtual bool OnPreZip(ArchiveEntry entry) => true;

        /// <summary>After a file was written (with its size), or after a directory and everything below it was packed.</summary>
        public virtual void OnPostZip(ArchiveEntry entry)
        {
        }

        /// <summary>Once at the end of the pack, with its result.</summary>
        public virtual void OnFinished(bool result)
        {
        }
    }

    /// <summary>Hears an unpack: filters entries, learns of each written file and of the result.</summary>
    public abstract class UnzipCallback
    {
        protected UnzipCallback()
        {
        }

        /// <summary>Before an entry is unpacked; false skips it. The size is the header's, unknown when the header leaves it out.</summary>
        public virtual bool OnPreUnzip(ArchiveEntry entry) => true;

        /// <summary>After a file entry has been written out completely; the size is the number of bytes written.</summary>
        public virtual void OnPostUnzip(ArchiveEntry entry)
        {
        }

        /// <summary>At the end of an unpack; the byte-array unpack repeats a failure once more.</summary>
        public virtual void OnFinished(bool result)
        {
        }

        /// <summary>A hook for subclasses; the unpack itself never calls it.</summary>
        public virtual void OnWrite(int count)
        {
        }
    }
}
